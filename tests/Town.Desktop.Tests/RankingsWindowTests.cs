/*
 * Fills a data directory with named players through a short-lived server, then starts the desktop
 * program on the same directory as one of them, signs in and opens the rankings panel. Prepare has
 * to finish, and its server be disposed, before the program starts its own server on those rows.
 * No names or numbers are read off the panel: the test counts changed pixels in the area of the
 * lists and saves the settled picture for a person to look at.
 */
using Town.Testing.Server;

namespace Town.Desktop.Tests;

/// <summary>The rankings panel in the real window for a level-15 player among named others prepared on the same data directory.</summary>
// One after the other: each runs a whole program beside the other window tests.
[Collection("social windows")]
public sealed class RankingsWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Fixed places in window pixels, unlike the login button, which is worked out from the
    /// geometry. A change of window size or panel layout means new numbers here.
    /// </summary>
    private static readonly (int X, int Y) RankedButton = (1524, 439);
    private static readonly (int X, int Y, int Width, int Height) Lists = (270, 200, 1060, 520);

    private readonly XDisplayFixture _x;

    public RankingsWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void A_level_15_player_opens_the_rankings_and_sees_both_columns()
    {
        using var home = new TempHome();
        Prepare(home.DataDir).GetAwaiter().GetResult();

        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--account", "Ranker"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var g = window.Geometry();
        var steps = new WindowSteps(_x.Display, g, TimeSpan.FromSeconds(20));
        window.Click(LoginScreenLayout.LoginButton(g).X, LoginScreenLayout.LoginButton(g).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);
        Thread.Sleep(1500);

        // The baseline has to be taken before the click, after the pause has let the scene settle.
        var before = steps.Shot();
        window.Click(RankedButton.X, RankedButton.Y);
        steps.WaitFor(s => WindowSteps.Changed(before, s, Lists) > 20000, "the rankings panel");
        var shown = steps.WaitForStill(Lists);
        shown.Save("rankings");

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        // Lines of a .NET stack trace begin this way, so a logged exception fails the test even
        // when the exit code is zero.
        Assert.DoesNotContain(app.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    private static async Task Prepare(string dataDir)
    {
        await using var server = await ServerFixture.StartAsync("default", dataDirectory: dataDir);
        foreach (var (account, name, level, gold) in new[]
                 {
                     ("Ranker", "Minh", 15, 5_000L), ("Giau", "Phú Quý", 22, 1_500_000L), ("Chamchi", "Chăm Chỉ", 18, 12_000L),
                     ("Moi", "Mới Đến", 2, 800L), ("Lan", "Lan Anh", 9, 64_000L),
                 })
        {
            var player = await server.LoginAsync(account);
            using (var socket = await server.ConnectGameAsync())
            {
                await ServerFixture.SendAsync(socket, ServerCommands.Name(player, ServerCommands.Hex(name), female: false));
                // Waiting for the reply makes sure the name was handled before the row is changed
                // below. A null reply becomes an empty string and fails the assertion.
                Assert.Contains("\"UpdateInfoUser\"", await ServerFixture.ReceiveAsync(socket) ?? "");
            }
            // Written straight to the row, after the player's socket has been disposed at the end
            // of the block above.
            server.ChangePlayer(player.Id, "UPDATE players SET level = $l, gold = $g WHERE id = $id", ("$l", level), ("$g", gold), ("$id", player.Id));
        }
    }
}
