/*
 * Plays one round of the cafe's card table with two clients and follows the gold from stake to
 * result. The server's casino clock advances only through TickAsync, so the test decides when a
 * second passes and the countdown cannot run ahead of the clients. Both players must be in room 2
 * with the table's socket ready before the first tick, and must join while the count is still
 * running. Gold is read from the server's store and then awaited on the players' panels and guest
 * cards.
 */
using System.Numerics;
using Town.Client.Cafe;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.GoodsTrade;
using Town.Client.Town;
using Town.Engine;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>Two real clients at the card table of cafe room 2 of the real server, on the server's manual clock.</summary>
public sealed class CasinoAgainstServerTests : IAsyncLifetime
{
    private const string Count = "Canvas/panelControlCasino/UITextcount";
    private const string JoinButton = "Canvas/PanelCafe/btnCasino";
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Names the account, signs in and enters room 2. Being in the cafe is not enough: the card
    /// table has its own socket, and a client whose socket is not ready could miss counts.
    /// </summary>
    private async Task<ClientRig> InRoom2Async(string account, string name, bool female)
    {
        await AccountSetup.NameAsync(_server, account, name, female);
        var client = new ClientRig(_server, account);
        client.SignInAndEnterGame();
        var front = client.Harness.Find("HomeStreet/CafeFront/PanelCafeHome").Transform.Position;
        client.Harness.TapWorld(new Vector2(front.X, front.Y));
        client.Harness.Step();
        client.Harness.Click("Canvas/ChooseRoomCafe/Dialog/ScrollView/Viewport/Content/Room2");
        client.RunUntil(() =>
        {
            using var scope = client.Game.MakeCurrent();
            return QuarterTown.CurQuarterTown == Utils.Cafe && WebSocketClientOf(client).websocketReady;
        }, "the cafe room with its card table");
        return client;
    }

    /// <summary>
    /// Looks the socket client up in this client's game, since two games live side by side in the
    /// process.
    /// </summary>
    private static WebSocketClient WebSocketClientOf(ClientRig client) => client.Game.Instances.Get<WebSocketClient>()!;

    /// <summary>One second of the server's clock; both clients then show the count it sent, if it sent one.</summary>
    private async Task<int?> TickAsync(params ClientRig[] clients)
    {
        // Null means the server sent no count in that second, and then there is nothing to wait
        // for on the screens.
        var sent = await _server.CasinoSecondAsync();
        if (sent is { } count)
            foreach (var client in clients) client.RunUntil(() => client.Harness.Text(Count) == count.ToString(System.Globalization.CultureInfo.InvariantCulture), "the count " + count);
        return sent;
    }

    private static GameObject? Guest(ClientRig client, string id) =>
        client.Harness.Find("CafeRoom/CharacterCafe").Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == id && !g.IsDestroyed);

    [Fact]
    public async Task In_room_2_the_count_follows_the_server_the_join_stakes_and_after_the_game_panel_and_guest_card_show_the_stored_gold()
    {
        using var an = await InRoom2Async("an", "An", female: false);
        using var binh = await InRoom2Async("binh", "Bình", female: true);
        an.RunUntil(() => Guest(an, binh.PlayerId) is not null, "Bình in An's room");
        // Read for An only but used for both players, which relies on new accounts starting with
        // the same gold.
        var before = CycleSteps.Gold(_server, an.PlayerId);

        // The server may be at any point of its cycle, so seconds pass until a count of 30 is
        // sent; from there the steps are known.
        while (await TickAsync(an, binh) != 30)
        {
        }
        foreach (var counter in new[] { 29, 28 }) Assert.Equal(counter, await TickAsync(an, binh));

        // Both join at a count of 28, in time for this round.
        an.Do(() => an.Harness.PressButton(JoinButton));
        binh.Do(() => binh.Harness.PressButton(JoinButton));
        // A stake of 100 is taken from each player on joining, not at the end of the game. The
        // store is checked first, then the panel.
        an.RunUntil(() => CycleSteps.Gold(_server, an.PlayerId) == before - 100 && CycleSteps.Gold(_server, binh.PlayerId) == before - 100, "both stakes");
        an.RunUntil(() => an.PanelText("PanelMoney/Gold/Amount") == CycleSteps.Money(before - 100), "An's panel after the stake");

        // From 28, 27 seconds lead to 1. The tick after that ends the countdown and lets the game
        // be settled.
        for (var i = 0; i < 27; i++) await TickAsync(an, binh);
        Assert.Equal("1", an.Harness.Text(Count));
        await TickAsync(an, binh);
        var anGold = 0L;
        var binhGold = 0L;
        // Both amounts are read anew on each try, because the result may be stored while the test
        // waits. The last values read are kept for the check on Bình's side.
        an.RunUntil(() =>
        {
            anGold = CycleSteps.Gold(_server, an.PlayerId);
            binhGold = CycleSteps.Gold(_server, binh.PlayerId);
            // Who wins is open, so only the sum is fixed: 10 less than both had before staking. If
            // each began with 5000, the stakes leave 9800 and the result brings the total to 9990.
            return anGold + binhGold == 2 * before - 10
                && an.PanelText("PanelMoney/Gold/Amount") == CycleSteps.Money(anGold)
                && Guest(an, binh.PlayerId)?.GetComponent<CafeCharacter>()?.addCharCafe?.G == binhGold;
        }, "the game's result on An's panel and on Bình's card");
        // The same result seen from the other side: Bình's own panel, and An's gold on the guest
        // card in Bình's room.
        binh.RunUntil(() => binh.PanelText("PanelMoney/Gold/Amount") == CycleSteps.Money(binhGold)
            && Guest(binh, an.PlayerId)?.GetComponent<CafeCharacter>()?.addCharCafe?.G == anGold, "the result in Bình's room");
    }

}
