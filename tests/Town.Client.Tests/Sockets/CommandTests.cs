/*
 * Checks the exact text that HandleSendDataWS and HandleSendDataEvent put on the wire, using a
 * fixture server that records what it receives. Most tests first call Connect, which sets the
 * current quarters, opens the main socket and reads off the online announcement, so that the next
 * recorded message is the one under test. Expected texts are built from Head, the fields every
 * command shares, plus the command's own fields. The refusal tests send a good command after a bad
 * one and expect the good one to arrive first.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Town;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

public class CommandTests
{
    /// <summary>
    /// Left without its closing brace so that each case can add its own fields and then close the
    /// object.
    /// </summary>
    private const string Head = "{\"kind\":\"{K}\",\"uid\":\"u7\",\"token\":\"tk-1\"";

    /// <summary>
    /// Plain replacement is used because the JSON braces would clash with a format string.
    /// </summary>
    private static string H(string kind) => Head.Replace("{K}", kind);

    /// <summary>
    /// Each row holds a label, the call and the full expected text, including the uneven spaces
    /// some templates have, such as the one before "pos". Names travel as hex of their UTF-16
    /// units, low byte first: "A" is U+0041 and gives 4100, and "ệ" is U+1EC7 and gives C71E. The
    /// stall command takes its quarter from CurQuarterTownForCart (KP2), while harvest and barrier
    /// take theirs from CurQuarterTown (KP3).
    /// </summary>
    public static TheoryData<string, Action, string> Commands => new()
    {
        { "online", HandleSendDataWS.SendDataIsOnline, H("UserOnline") + "}" },
        { "ads", HandleSendDataWS.SendAddGoldAds, H("AddGoldAds") + "}" },
        { "gold", HandleSendDataWS.SendUpdateYellowGold, H("UpdateGold") + "}" },
        { "level", HandleSendDataWS.SendUpdateLevel, H("UpdateLevel") + "}" },
        { "home", HandleSendDataWS.SendDataToupdateHome, H("UserUpdateHome") + "}" },
        { "home done", HandleSendDataWS.SendDataCompleteUpHome, H("UserUpdateHomeComplete") + "}" },
        { "gara", HandleSendDataWS.SendDataToupdateCarHouse, H("UserUpdateGara") + "}" },
        { "gara done", HandleSendDataWS.SendDataCompleteUpCarHouse, H("UserUpdateGaraComplete") + "}" },
        { "spin", HandleSendDataWS.SendSpinWheel, H("SpinWheel") + "}" },
        { "name girl A", () => HandleSendDataWS.SendDataRegisterCharacter("A", true), H("UpdateInfoUser") + ",\"sex\":\"True\",\"nn\":\"4100\"}" },
        { "name boy Việt", () => HandleSendDataWS.SendDataRegisterCharacter("Việt", false), H("UpdateInfoUser") + ",\"sex\":\"False\",\"nn\":\"56006900C71E7400\"}" },
        { "buy goods", () => HandleSendDataWS.SendBuyGoodsInDMMarket("VH03", 12), H("UserBuyGoods") + ",\"idgoods\":\"VH03\",\"count\":12}" },
        { "add to stall", () => HandleSendDataWS.SendDataAddGoodsToQuarter(4, "VH07", "GoodsCollider4", "aB3dE5fG7h"),
            H("UserAddGoodsToQ") + ",\"position\":4,\"kindGoods\":\"VH07\",\"curquarter\":\"KP2\",\"collider\":\"GoodsCollider4\",\"positionitem\":\"aB3dE5fG7h\"}" },
        { "harvest", () => HandleSendDataWS.SendHarvestGoods("g-81", "VH01", 6), H("UserHarvestGoods") + ",\"idG\":\"g-81\",\"kindGoods\":\"VH01\",\"cur\":\"KP3\", \"pos\":6}" },
        { "has clother", () => HandleSendDataWS.SendDataHasClother("KP3", 2), H("UserHasClother") + ",\"kp\":\"KP3\", \"pos\": 2}" },
        { "pick clother", () => HandleSendDataWS.SendDataInventoryToAddClother("MA01"), H("UserGetClother") + ",\"idC\":\"MA01\"}" },
        { "buy clother", () => HandleSendDataWS.SendBuyClother("FQ02"), H("BuyClother") + ",\"idC\":\"FQ02\"}" },
        { "pants", () => HandleSendDataWS.SendDataInventoryToUserSlotPants("MQ02", "MQ01", "p-9"), H("UseClotherPants") + ",\"idC\":\"MQ02\",\"idS\":\"MQ01\",\"idG\": \"p-9\"}" },
        { "shirt, none worn", () => HandleSendDataWS.SendDataInventoryToUserSlotShirt("FA03", "", "s-1"), H("UseClotherShirt") + ",\"idC\":\"FA03\",\"idS\":\"\",\"idG\": \"s-1\"}" },
        { "bin", () => HandleSendDataWS.SendDataInventoryToDeleteClother("s-1"), H("UserDeleteClother") + ",\"idG\":\"s-1\"}" },
        { "barrier", () => HandleSendDataWS.SendOpenQuarterTown(5), H("UserOpenBarrier") + ",\"position\":5,\"curquarter\":\"KP3\"}" },
        { "quarter", () => HandleSendDataWS.SendDataToupdateQuarter("KP10", 1), H("UserUpdateQuarter") + ",\"kp\": \"KP10\",\"lv\": 1}" },
        { "quarter done", () => HandleSendDataWS.SendDataToupdateQuarterComplte("KP1", -3), H("UserUpdateQuarterComplete") + ",\"kp\": \"KP1\",\"lv\": -3}" },
        { "buy vehicle", () => HandleSendDataWS.SendBuyVehicle("V7"), H("UserBuyVehicle") + ",\"vid\":\"V7\"}" },
        { "use vehicle", () => HandleSendDataWS.SendUseVehicle("V2", "v-2", "v-1"), H("UserUseVehicle") + ",\"vid\":\"V2\",\"vgid\":\"v-2\",\"vguid\":\"v-1\"}" },
        { "sell vehicle", () => HandleSendDataWS.SendSellVehicle("V2", "v-2"), H("UserSellVehicle") + ",\"vid\":\"V2\",\"vgid\":\"v-2\"}" },
        { "big count", () => HandleSendDataWS.SendBuyGoodsInDMMarket("VH16", int.MaxValue), H("UserBuyGoods") + ",\"idgoods\":\"VH16\",\"count\":2147483647}" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task Every_command_goes_out_as_its_exact_template_in_one_binary_message(string name, Action send, string expected)
    {
        // The name only labels the case in the test report.
        _ = name;
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        await Connect(t, server);

        send();

        var message = await server.Connections[0].NextAsync(SocketTestGame.Patience);
        Assert.NotNull(message);
        // Commands travel as binary messages although their content is text.
        Assert.True(message.IsBinary);
        Assert.Equal(expected, message.Text);
    }

    /// <summary>
    /// Values are put into the templates without escaping, so these would change the message. The
    /// quote in the first row would end the id and add a second idC field; the backslash in the
    /// second would be read by a JSON parser as an escaped quote.
    /// </summary>
    public static TheoryData<string, Action> Refused => new()
    {
        { "quote in an id", () => HandleSendDataWS.SendBuyClother("MA01\",\"idC\":\"FA01") },
        { "backslash in an id", () => HandleSendDataWS.SendDataInventoryToDeleteClother("a\\u0022") },
        { "control character", () => HandleSendDataWS.SendBuyVehicle("V1\n") },
        { "non-ASCII id", () => HandleSendDataWS.SendSellVehicle("V1", "vé") },
        { "quote in a quarter", () => HandleSendDataWS.SendDataToupdateQuarter("KP1\"", 1) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_value_that_cannot_travel_unescaped_refuses_the_command_with_a_log_line(string name, Action send)
    {
        _ = name;
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        await Connect(t, server);

        send();
        // A valid command follows on the same connection. Had the refused one gone out, it would
        // be read first, so the test needs no wait to prove that nothing was sent.
        HandleSendDataWS.SendUpdateLevel();

        var message = await server.Connections[0].NextAsync(SocketTestGame.Patience);
        Assert.Equal(H("UpdateLevel") + "}", message?.Text);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_token_that_cannot_travel_refuses_every_command_and_is_never_logged()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        await Connect(t, server);
        // Changed only after Connect, because the online announcement carries the token too and
        // would be refused as well.
        DataCenter.Instance.UserResponse!.Data!.token = "se\"cret";

        HandleSendDataWS.SendUpdateYellowGold();
        // With a usable token the same command goes out again: the refusal belongs to the token in
        // use at that moment and leaves the socket working.
        DataCenter.Instance.UserResponse!.Data!.token = "tk-2";
        HandleSendDataWS.SendUpdateYellowGold();

        var message = await server.Connections[0].NextAsync(SocketTestGame.Patience);
        Assert.Equal("{\"kind\":\"UpdateGold\",\"uid\":\"u7\",\"token\":\"tk-2\"}", message?.Text);
        // "cret" finds the refused token even if its quote were escaped in the log, and "tk-"
        // finds the accepted ones.
        Assert.DoesNotContain(t.Log.Lines, l => l.Message.Contains("cret") || l.Message.Contains("tk-"));
        Assert.Contains(t.Log.Lines, l => l.Message.StartsWith("send ", StringComparison.Ordinal) && l.Message.Contains("\"token\":\"***\""));
    }

    [Fact]
    public async Task Text_handed_to_the_socket_goes_out_in_ASCII_with_a_question_mark_for_each_other_character()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        await Connect(t, server);

        t.Main.SendDataString("{\"kind\":\"Thử\",\"x\":\"üệ\"}");

        var message = await server.Connections[0].NextAsync(SocketTestGame.Patience);
        // Compared as bytes, so the encoding itself is checked. One question mark stands for each
        // character, not for each of its UTF-8 bytes: "üệ" becomes two.
        Assert.Equal("{\"kind\":\"Th?\",\"x\":\"??\"}"u8.ToArray(), message?.Bytes);
    }

    [Fact]
    public async Task A_chat_line_goes_out_on_the_event_socket_in_its_template_with_the_line_as_hex_text()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        // Only the event socket is opened here, so Connect and its announcement on the main socket
        // are not needed.
        t.Event.ConnectEventSocket();
        Assert.True(await server.WaitForOpensAsync(1, SocketTestGame.Patience));
        // The event socket's handshake ends off the main thread; a line is sent once it is open.
        Assert.True(t.FramesUntil(() => t.Event.Channel.IsOpen));

        // The line holds a quote and a backslash, which would refuse an id. As hex they become
        // 2200 and 5C00, so any line fits the template without escaping.
        HandleSendDataEvent.SendMessageAll("Chào \"cả\" \\");

        var connection = server.Connections[0];
        var message = await connection.NextAsync(SocketTestGame.Patience);
        Assert.Equal("/event", connection.Path);
        Assert.True(message?.IsBinary);
        Assert.Equal(H("GetMesNSendAll") + ",\"mes\":\"43006800E0006F00200022006300A31E220020005C00\"}", message?.Text);
        // The log line equals the sent text except for the masked token; the chat line stays in it
        // as hex.
        Assert.Contains(t.Log.Lines, l => l.Message == "send " + H("GetMesNSendAll").Replace("tk-1", "***") + ",\"mes\":\"43006800E0006F00200022006300A31E220020005C00\"}");
    }

    /// <summary>Opens the game's main socket and reads off its first message, the online announcement.</summary>
    private static async Task Connect(SocketTestGame t, FixtureSocketServer server)
    {
        // The two quarters differ on purpose, so an expected text shows which of them a command
        // reads.
        t.Game.Values.Get<QuarterTownPlace>().CurQuarterTown = "KP3";
        t.Game.Values.Get<QuarterTownPlace>().CurQuarterTownForCart = "KP2";
        t.Main.ConnectMainSocket();
        Assert.True(await server.WaitForOpensAsync(1, SocketTestGame.Patience));
        // Taking the announcement off here keeps it from being mistaken for the command a test
        // sends next.
        Assert.Equal(H("UserOnline") + "}", (await server.Connections[0].NextAsync(SocketTestGame.Patience))?.Text);
    }
}
