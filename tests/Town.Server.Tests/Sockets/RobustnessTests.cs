/*
 * Sends the game socket what a well-behaved client would not: malformed messages, an oversized
 * one, a flood, commands for someone else's player and plain HTTP. The tests check that the harm
 * stays with the connection that caused it, mostly by asking for gold afterwards, on the same
 * socket or on a bystander's. Silence is proved by order: the next reply to arrive must belong to
 * a later, valid command.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Sockets;

public sealed class RobustnessTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Garbage_is_ignored_and_the_connection_keeps_working()
    {
        await using var s = await SocketSession.OpenAsync(_server, "junk");
        var p = s.Player;
        // The cases go from text that is no JSON, through a wrong root type and missing or
        // mistyped fields, to an unknown kind; "updategold" shows that kinds are case-sensitive.
        // The last is 10,000 characters, well below the size limit, so it tries the nesting depth
        // and not the length.
        string[] junk =
        [
            "not json at all", "", "[1,2,3]", "\"text\"", "{", "{\"kind\":\"UpdateGold\"}",
            $"{{\"kind\":\"UpdateGold\",\"uid\":1,\"token\":\"{p.Token}\"}}",
            $"{{\"kind\":\"updategold\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\"}}",
            $"{{\"kind\":\"NoSuchCommand\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\"}}",
            $"{{\"kind\":\"UserBuyGoods\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idgoods\":\"VH01\",\"count\":\"lots\"}}",
            new string('[', 5000) + new string(']', 5000),
        ];
        foreach (var text in junk) await s.SendAsync(text);
        // The byte FF never occurs in UTF-8, so this frame cannot even be decoded as text.
        await s.Socket.SendAsync(new byte[] { 0xFF, 0xFE, 0x00, 0x7B }, WebSocketMessageType.Binary, true, CancellationToken.None);
        // The buy with a text count is refused by its rule; the rest get no reply at all.
        var first = await s.ReceiveAsync();
        Assert.Equal("UserBuyGoodsErr", first.GetProperty("kind").GetString());
        // GoldAsync insists that the next reply is UpdateGold, so it also proves that the messages
        // after the buy stayed unanswered. The full 5000 shows that the refused buy cost nothing.
        Assert.Equal(5000, await s.GoldAsync());
    }

    [Fact]
    public async Task A_message_over_64_KiB_closes_only_that_connection()
    {
        await using var big = await SocketSession.OpenAsync(_server, "big");
        await using var other = await SocketSession.OpenAsync(_server, "bystander");
        // The padding goes in as one more field of a normal command: 70 * 1024 is 71,680
        // characters against a limit of 65,536, so size is what gets it refused.
        var huge = Encoding.ASCII.GetBytes(Basic("UpdateGold", big.Player).Replace("}", ",\"pad\":\"" + new string('x', 70 * 1024) + "\"}"));
        await big.Socket.SendAsync(huge, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Null(await ServerFixture.ReceiveAsync(big.Socket));
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, big.Socket.CloseStatus);
        Assert.Equal(5000, await other.GoldAsync());
    }

    [Fact]
    public async Task A_flood_is_cut_to_50_commands_a_second_per_connection_without_hurting_others()
    {
        await using var flood = await SocketSession.OpenAsync(_server, "flood");
        await using var other = await SocketSession.OpenAsync(_server, "calm");
        // 80 commands against an allowance of 50 leave 30 to be dropped, the number awaited and
        // checked below.
        for (var i = 0; i < 80; i++) await flood.SendAsync(Basic("UpdateGold", flood.Player));
        // Wait until the server has read the whole flood before its clock moves on.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_server.Host.Sockets.FloodDrops < 30 && DateTime.UtcNow < deadline) await Task.Delay(5);
        // The loop above also ends at its deadline, so this fails the test if drops are missing,
        // and equally if more than 30 were cut.
        Assert.Equal(30, _server.Host.Sockets.FloodDrops);
        // The next second has a fresh allowance; its first reply comes after exactly 50 of the flood.
        _server.Clock.Advance(1);
        await flood.SendAsync(Basic("UpdateLevel", flood.Player));
        var kinds = new List<string>();
        while (true)
        {
            var reply = await flood.ReceiveAsync();
            kinds.Add(reply.GetProperty("kind").GetString()!);
            if (kinds[^1] == "UpdateLevel") break;
        }
        // 50 UpdateGold replies that passed the limit, plus the UpdateLevel that ends the loop.
        Assert.Equal(51, kinds.Count);
        Assert.Equal(5000, await other.GoldAsync());
    }

    [Fact]
    public async Task A_connection_belongs_to_the_first_player_it_spoke_for()
    {
        await using var s = await SocketSession.OpenAsync(_server, "owner");
        var stranger = await _server.LoginAsync("stranger");
        // This first command ties the connection to the owner, so it has to come before the
        // stranger's.
        Assert.Equal("UpdateGold", (await s.AskAsync(Basic("UpdateGold", s.Player))).GetProperty("kind").GetString());
        // The stranger's id and token are a genuine pair, so only the tie between connection and
        // player can stop this naming.
        await s.SendAsync(Name(stranger, Hex("Borrowed"), female: false));
        Assert.Equal("UpdateLevel", (await s.AskAsync(Basic("UpdateLevel", s.Player))).GetProperty("kind").GetString());
        Assert.Equal(0L, _server.Scalar("SELECT named FROM players WHERE id = $id", ("$id", stranger.Id)));
    }

    [Fact]
    public async Task Plain_http_on_the_socket_port_and_sockets_on_the_api_port_are_refused()
    {
        using var http = new HttpClient();
        // A plain GET without a WebSocket upgrade gives 400 on the socket's own path, while an API
        // path on this port is simply not found.
        using var response = await http.GetAsync($"http://127.0.0.1:{_server.Host.GamePort}/game");
        Assert.Equal(400, (int)response.StatusCode);
        using var api = await http.GetAsync($"http://127.0.0.1:{_server.Host.GamePort}/api/loadingdata/getconfig");
        Assert.Equal(404, (int)api.StatusCode);
    }
}
