/*
 * Plays one long scenario in which a new client signs in to the real server, rides into the town,
 * turns to the second quarter and buys its first plot. Each step needs the one before it: the
 * barriers are read from the store after sign-in, and the plot is tapped only once the ride has
 * ended. Replies come in while the game is running, so StepUntil keeps drawing frames until their
 * effect shows. The result is then checked on the screen, in the client's store and in the
 * server's database.
 */
using System.Globalization;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Shell;
using Town.Client.Tests.Integration;
using Town.Client.Town;
using Town.Testing.Server;

namespace Town.Client.Tests.Town;

/// <summary>The whole client against the real server: into the town on the ride, to the second quarter, and a plot bought with gold.</summary>
public sealed class PlotAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    private const string Buttons = "Canvas/PanelKhuPhobtn/panelBtnKp/";
    private const string Panel = "Canvas/panelOpen";
    private const string Confirm = "Canvas/panelOpen/Dialog/BtnClickOpenPlan";
    private const string Gold = "Canvas/PlayerInfoPanel/PanelMoney/Gold/Amount";

    private readonly ServerFixture _server = fixture.Server;

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds costs no step.
    /// Between frames the loop waits up to 2 ms, or less when work is queued for the main thread,
    /// which the next Step can then run. The deadline is real time, not game time, and passing it
    /// throws with the name of the missed state.
    /// </summary>
    private static void StepUntil(ClientRig client, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + ClientRig.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("not reached: " + what);
            client.Harness.Step();
            SpinWait.SpinUntil(() => client.Game.MainThread.Count > 0, 2);
        }
    }

    [Fact]
    public async Task A_player_rides_into_the_town_and_opens_a_plot_of_the_second_quarter_for_its_gold()
    {
        await AccountSetup.NameAsync(_server, "plotter", "Bảo", female: false);
        using var client = new ClientRig(_server, "plotter");
        client.SignInAndEnterGame();
        var store = client.Store;
        var startGold = store.UserInfo!.Gold;
        var plot = store.BaseBarriers!.Single(t => t.Quarter == "KP2").Barriers!.Single(b => b.Position == 1);
        // Checks the precondition first, so that a change to the starting gold or the plot table
        // fails here and not as a puzzling timeout later.
        Assert.True(store.UserInfo.Level >= plot.Level && startGold >= plot.Price, "a new player can afford the first plot");

        client.Harness.TapWorld(new Vector2(-21.6f, 0.9f));
        Assert.Equal("KP1", QuarterTown.CurQuarterTown);
        StepUntil(client, () => !InitCharacters.Instance!.IsMoveToQuarters, "the ride's arrival");
        Assert.False(client.Harness.Find(Buttons + "KP3").ActiveInHierarchy);
        client.Harness.Click(Buttons + "KP2");
        Assert.Equal("KP2", QuarterTown.CurQuarterTown);

        // The first stall of the quarter is behind its barrier: tapping it offers the plot at the table's price.
        var origin = store.PositionQuarters[1];
        // The list counts from zero, so index 1 is KP2, and the stall is found by its offset from
        // that quarter's origin.
        client.Harness.TapWorld(new Vector2(origin.X - 7.25f, origin.Y + 1.1f));
        Assert.True(client.Harness.Find(Panel).ActiveInHierarchy);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(plot.Price.ToString(CultureInfo.InvariantCulture), client.Harness.Text("Canvas/panelOpen/Dialog/Rows/Price/Value"));

        // While the panel is open another stall does not answer.
        client.Harness.TapWorld(new Vector2(origin.X - 7.25f, origin.Y - 0.6f));
        Assert.Equal("1", client.Harness.Text("Canvas/panelOpen/Dialog/Rows/Position/Value"));

        client.Harness.Click(Confirm);
        StepUntil(client, () => !client.Harness.Find(Panel).ActiveInHierarchy, "the plot opened");
        var left = startGold - plot.Price;
        // The label is waited for separately, because the panel's closing does not prove that the
        // new gold is already drawn.
        StepUntil(client, () => client.Harness.Text(Gold) == left.ToString("#,##0", CultureInfo.InvariantCulture), "the gold left shown");

        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(left, store.UserInfo.Gold);
        Assert.DoesNotContain(client.Harness.Find("BarrierParent2").Transform.Children, c => c.GameObject.Name == "Barrier1" && !c.GameObject.IsDestroyed);
        Assert.Equal(5, client.Harness.Find("BarrierParent2").Transform.Children.Count(c => !c.GameObject.IsDestroyed));
        // Reads the server's own rows, since the client's store alone would not prove that the
        // purchase was saved.
        Assert.Equal((long)left, _server.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", client.PlayerId)));
        Assert.Equal(1L, _server.Scalar("SELECT opened FROM barriers WHERE player_id = $id AND quarter = 'KP2' AND position = 1", ("$id", client.PlayerId)));
        Assert.Empty(client.Harness.Errors);
    }
}
