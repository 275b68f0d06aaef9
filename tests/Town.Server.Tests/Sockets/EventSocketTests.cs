/*
 * Checks which chat lines the event socket passes on and to whom. The player gets a name over the
 * main socket, then a separate event connection sends five bad messages and one good one under
 * that player's id. Nothing waits for silence: the good line goes last, so a bad one passed on
 * would be read in its place.
 */
using System.Text.Json;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Sockets;

public sealed class EventSocketTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_chat_line_reaches_every_connected_player_with_the_senders_name_and_bad_lines_reach_nobody()
    {
        await using var named = await SocketSession.OpenAsync(_server, "lan");
        Assert.Equal("UpdateInfoUser", (await named.AskAsync(Name(named.Player, Hex("Lan"), female: true))).GetProperty("kind").GetString());
        using var sender = await _server.ConnectEventAsync();
        using var listener = await _server.ConnectEventAsync();
        // A real player id with a wrong token, so only the token can cause the refusal.
        var forged = named.Player with { Token = "nope" };

        await ServerFixture.SendAsync(sender, Chat(forged, Hex("forged")));
        // 71 characters, one more than the 70 of the good line below, which marks the limit from
        // both sides.
        await ServerFixture.SendAsync(sender, Chat(named.Player, Hex(new string('x', 71))));
        // A single hex digit is half a byte and cannot be decoded.
        await ServerFixture.SendAsync(sender, Chat(named.Player, "4"));
        await ServerFixture.SendAsync(sender, Chat(named.Player, ""));
        await ServerFixture.SendAsync(sender, $"{{\"kind\":\"UserBuyGoods\",\"uid\":\"{named.Player.Id}\",\"token\":\"{named.Player.Token}\",\"mes\":\"4100\"}}");
        var line = Hex("Xin chào cả làng! " + new string('!', 52));
        await ServerFixture.SendAsync(sender, Chat(named.Player, line));

        // The sender is read too, since it gets its own line back like everyone else.
        foreach (var socket in new[] { sender, listener })
        {
            var text = await ServerFixture.ReceiveAsync(socket);
            Assert.NotNull(text);
            var chat = JsonDocument.Parse(text).RootElement;
            Assert.Equal("GetMesNSendAll", chat.GetProperty("kind").GetString());
            Assert.Equal(line, chat.GetProperty("data").GetString());
            Assert.Equal(Hex("Lan"), chat.GetProperty("name").GetString());
        }
    }
}
