/*
 * Checks which incoming messages the two sockets hand to their listeners, and that those arrive in
 * order with their text unchanged. A fixture server plays a scripted list of texts and the tests
 * compare what the listeners received with the accepted part of that list. On the main socket a
 * final accepted message marks the end: messages keep their order, so once it arrives the earlier
 * ones have been passed on or refused, and no timed wait is needed to prove that something was
 * left out.
 */
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

public class RoutingTests
{
    /// <summary>
    /// Has to be an accepted kind, or the wait for it would run into its timeout. Its exact text
    /// must also differ from the other texts sent, because the tests wait for the text and not for
    /// the kind.
    /// </summary>
    private const string Last = "{\"kind\":\"UserSellVehicleErr\"}";

    /// <summary>
    /// Pairs a raw text with whether it should reach the listeners. The accepted rows cover a kind
    /// that is not the first property, nested data and a non-ASCII letter; the refused ones cover
    /// wrong letter case, a trailing space, a null or missing kind, and text that is not a complete
    /// JSON object.
    /// </summary>
    public static TheoryData<string, bool> Messages => new()
    {
        { "{\"kind\":\"UpdateGold\",\"gold\":\"1500\"}", true },
        { "{\"gold\":\"1\",\"kind\":\"UserBuyGoods\",\"data\":[{\"Kind\":\"VH01\"}],\"extra\":{\"a\":[1,2]},\"note\":\"hé\"}", true },
        { "{\"kind\":\"UseClotherPantsErr\"}", true },
        { "{\"kind\":\"UserOnline\"}", false },
        { "{\"kind\":\"updategold\",\"gold\":\"1\"}", false },
        { "{\"kind\":\"UPDATEGOLD\"}", false },
        { "{\"kind\":\"UpdateGold \"}", false },
        { "{\"kind\":\"GetMesNSendAll\"}", false },
        { "{\"kind\":null}", false },
        { "{\"gold\":\"1\"}", false },
        { "not json", false },
        { "[\"UpdateGold\"]", false },
        { "{\"kind\":\"UpdateGold\"", false },
    };

    [Fact]
    public async Task Only_accepted_kinds_reach_eventWsMain_in_order_with_their_whole_text()
    {
        var texts = Messages.Select(row => (string)row[0]).ToArray();
        await using var server = await FixtureSocketServer.StartAsync(async c =>
        {
            // Started but not awaited until the end, since waiting here would hold the script back
            // until the client had left.
            var record = c.RecordUntilClosedAsync();
            await c.NextAsync(SocketTestGame.Patience); // "UserOnline"
            foreach (var text in texts) await c.SendTextAsync(text);
            await c.SendTextAsync(Last);
            await record;
        });
        using var t = new SocketTestGame(server);

        t.Main.ConnectMainSocket();
        Assert.True(t.FramesUntil(() => t.Received.Any(r => r.Message == Last)));

        var expected = Messages.Where(row => (bool)row[1]).Select(row => (string)row[0]).Append(Last).ToArray();
        Assert.Equal(expected, t.Received.Select(r => r.Message));
        // A plain text search works because the rows are written with no space after the colon.
        Assert.All(t.Received, r => Assert.Contains($"\"kind\":\"{r.Kind}\"", r.Message));
        var logged = t.Log.Lines.Where(l => l.Message.StartsWith("websocket main:", StringComparison.Ordinal)).ToArray();
        // Ten rows are refused. Five have a string kind that is not accepted (UserOnline,
        // updategold, UPDATEGOLD, the one with a trailing space, and GetMesNSendAll) and match the
        // unknown count. The other five lead to only three further log lines.
        Assert.Equal(3, logged.Count(l => !l.Message.Contains("unknown kind")));
        Assert.Equal(5, logged.Count(l => l.Message.Contains("unknown kind")));
        Assert.Equal(5, t.Main.Channel.UnknownCount);
        // A refused text must not be copied into the log, and this row serves as the probe.
        Assert.DoesNotContain(t.Log.Lines, l => l.Message.Contains("not json"));
    }

    /// <summary>Every reply kind the game's readers take, as the protocol names them.</summary>
    private static readonly string[] AcceptedKinds =
    [
        "UpdateGold", "UpdateGoldErr", "UpdateLevel", "UpdateLevelErr", "UserLevelErr", "UserGoldErr", "SpinWheel", "SpinWheelErr",
        "UpdateInfoUser", "UpdateInfoUserErr", "AddGoldAdsErr", "UserBuyGoodsErr", "UserAddGoodsToQErr", "UserHarvestGoodsErr",
        "UserOpenBarrierErr", "UserGetClotherErr", "UserDeleteClotherErr", "BuyClotherErr", "UserUpdateHomeCompleteErr",
        "UserUpdateGaraErr", "UserUpdateGaraCompleteErr", "UserUpdateQuarterCompleteErr",
        "UserOpenBarrier", "UserAddGoodsToQ",
        "UserUpdateQuarter", "UserUpdateQuarterErr", "UserUpdateQuarterComplete", "AddGoldAds",
        "UserHarvestGoods", "UserHasClother",
        "UserBuyGoods",
        "UserUpdateHome", "UserUpdateHomeErr", "UserUpdateHomeComplete",
        "UserUpdateGara", "UserUpdateGaraComplete",
        "UserBuyVehicle", "UserBuyVehicleErr", "UserUseVehicle", "UserUseVehicleErr", "UserSellVehicle", "UserSellVehicleErr",
        "UserGetClother", "BuyClother",
        "UseClotherShirt", "UseClotherShirtErr",
        "UseClotherPants", "UseClotherPantsErr",
        "UserDeleteClother",
    ];

    [Fact]
    public async Task All_49_reply_kinds_pass_and_the_same_kinds_in_other_letter_case_or_the_commands_without_a_reply_do_not()
    {
        // Guards the list itself: a kind entered twice or left out would otherwise weaken the test
        // without failing it.
        Assert.Equal(49, AcceptedKinds.Distinct().Count());
        // Makes 109 refused texts: 49 in lower case, 49 in upper case, five with a surplus Err and
        // six single ones. The Where skips names such as UpdateGold, whose Err form is itself
        // accepted, so the five run from UpdateGoldErrErr to SpinWheelErrErr.
        var refused = AcceptedKinds.Select(k => k.ToLowerInvariant())
            .Concat(AcceptedKinds.Select(k => k.ToUpperInvariant()))
            .Concat(AcceptedKinds.Select(k => k + "Err").Where(k => !AcceptedKinds.Contains(k)).Take(5))
            .Concat(["UserOnline", "SpinWheelerr", "EventSpinGame", "GetMesNSendAll", "CafeJoin", ""])
            .Select(k => $"{{\"kind\":\"{k}\"}}").ToArray();
        // The extra n property keeps the accepted UserSellVehicleErr text different from the end
        // marker, so the wait below cannot stop at it early.
        var accepted = AcceptedKinds.Select(k => $"{{\"kind\":\"{k}\",\"n\":1}}").ToArray();
        // Accepted and refused mixed, so a refusal in between cannot hide a lost or reordered message.
        var texts = Enumerable.Range(0, Math.Max(accepted.Length, refused.Length))
            .SelectMany(i => (i < accepted.Length ? [accepted[i]] : Array.Empty<string>()).Concat(i < refused.Length ? [refused[i]] : []))
            .ToArray();
        await using var server = await FixtureSocketServer.StartAsync(async c =>
        {
            var record = c.RecordUntilClosedAsync();
            await c.NextAsync(SocketTestGame.Patience); // "UserOnline"
            foreach (var text in texts) await c.SendTextAsync(text);
            await c.SendTextAsync(Last);
            await record;
        });
        using var t = new SocketTestGame(server);

        t.Main.ConnectMainSocket();
        Assert.True(t.FramesUntil(() => t.Received.Any(r => r.Message == Last)));

        // UserSellVehicleErr is expected twice, once from the list and once as the end marker.
        Assert.Equal(AcceptedKinds.Append("UserSellVehicleErr"), t.Received.Select(r => r.Kind));
        Assert.Equal(accepted.Append(Last), t.Received.Select(r => r.Message));
    }

    [Fact]
    public async Task The_event_socket_passes_on_chat_lines_and_wheel_wins_only()
    {
        string[] texts =
        [
            "{\"kind\":\"UserBuyGoods\"}",
            "{\"kind\":\"GetMesNSendAll\",\"data\":\"4100\",\"name\":\"4200\"}",
            "{\"kind\":\"getmesnsendall\"}",
            "{\"kind\":\"EventSpinGame\",\"eventSpin\":3,\"name\":\"4200\"}",
        ];
        await using var server = await FixtureSocketServer.StartAsync(async c =>
        {
            // Sends without first waiting for a client message, unlike the main socket scripts,
            // which wait for UserOnline.
            foreach (var text in texts) await c.SendTextAsync(text);
            await c.RecordUntilClosedAsync();
        });
        using var t = new SocketTestGame(server);
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        t.Event.eventWsEvent.AddListener((_, m) => seen.Enqueue(m));

        t.Event.ConnectEventSocket();
        // The second accepted text is also the last one sent, so a count of two means the refused
        // ones before it have already gone by.
        Assert.True(t.FramesUntil(() => seen.Count == 2));
        t.Event.DisconnectWebsocket();

        Assert.Equal([texts[1], texts[3]], seen);
    }
}
