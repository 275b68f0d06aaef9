/*
 * Starts a separate server for each test with one or two limits lowered, then pushes real clients
 * past them. Refusals show in three ways: a 503 during the handshake, a policy close after a
 * command, or a message dropped with a line in the log. Sockets are served independently of each
 * other, so the tests read a reply or poll with WaitAsync before a step that relies on an earlier
 * one having been handled. LinesAsync reads chat back as plain text.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Sockets;

/// <summary>The listeners' caps, each set low here so that a few clients on loopback reach it.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task An_idle_main_socket_without_a_session_is_closed_after_the_grace_time_while_a_listening_event_socket_is_kept()
    {
        await using var server = await ServerFixture.StartAsync(configure: o => o.Limits.IdentifyGrace = TimeSpan.FromSeconds(0.3));
        using var listening = await server.ConnectEventAsync();
        await using var named = await SocketSession.OpenAsync(server, "an");
        // The first valid command names the session, which takes this socket out of reach of the
        // grace time.
        Assert.Equal("UpdateGold", (await named.AskAsync(Basic("UpdateGold", named.Player))).GetProperty("kind").GetString());
        using var idle = await server.ConnectGameAsync();
        using var forged = await server.ConnectGameAsync();
        // A wrong token does not name a session, so this socket must be closed just like the one
        // that stays silent.
        await ServerFixture.SendAsync(forged, Basic("UpdateGold", named.Player with { Token = "forged" }));

        foreach (var socket in new[] { idle, forged })
        {
            Assert.Null(await ServerFixture.ReceiveAsync(socket));
            // A null from ReceiveAsync can also mean that nothing came in time, so the close
            // status is what proves that the server ended the connection.
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, socket.CloseStatus);
        }
        // Past the grace time, the named main socket and the listening event socket still serve.
        Assert.Equal("UpdateLevel", (await named.AskAsync(Basic("UpdateLevel", named.Player))).GetProperty("kind").GetString());
        await named.SendAsync(Name(named.Player, Hex("An"), female: false));
        using var chatter = await server.ConnectEventAsync();
        await ServerFixture.SendAsync(chatter, Chat(named.Player, Hex("chào")));
        var line = await ServerFixture.ReceiveAsync(listening);
        Assert.NotNull(line);
        Assert.Equal(Hex("chào"), JsonDocument.Parse(line).RootElement.GetProperty("data").GetString());
        Assert.Equal(WebSocketState.Open, listening.State);
    }

    /// <summary>
    /// Each row sets one cap to 3 and the other far out of reach, so the logged reason shows which
    /// of them refused. All clients come from loopback and so share one address.
    /// </summary>
    [Theory]
    [InlineData(3, 4096, "too many connections without a session from one address")]
    [InlineData(1024, 3, "too many connections without a session")]
    public async Task The_caps_on_listening_sockets_refuse_the_next_while_a_named_player_still_connects(int perAddress, int total, string reason)
    {
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            o.Limits.MaxUnnamedPerAddress = perAddress;
            o.Limits.MaxUnnamed = total;
        });
        var listeners = new List<ClientWebSocket>();
        for (var i = 0; i < 3; i++) listeners.Add(await server.ConnectEventAsync());

        // The refusal comes before the upgrade to a WebSocket, so the client sees a failed connect
        // with the HTTP status in its message, not a close frame.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => server.ConnectEventAsync());
        Assert.Contains("503", refused.Message);
        // The three listeners still hold every place, yet the main socket gets in, so the caps do
        // not shut out players who sign in.
        await using (var named = await SocketSession.OpenAsync(server, "binh"))
            Assert.Equal("UpdateGold", (await named.AskAsync(Basic("UpdateGold", named.Player))).GetProperty("kind").GetString());

        // A listener that names its session leaves the count, and its place can be taken again.
        var player = await server.LoginAsync("binh");
        // Naming the session takes this listener off the count: 3 - 1 = 2, so one more connects
        // and the one after it is refused again.
        await ServerFixture.SendAsync(listeners[0], Chat(player, Hex("xin chào")));
        // Hearing the line elsewhere shows that the server has handled the naming; connecting
        // earlier could still meet the full count.
        Assert.NotNull(await ServerFixture.ReceiveAsync(listeners[1]));
        listeners.Add(await server.ConnectEventAsync());
        await Assert.ThrowsAsync<WebSocketException>(() => server.ConnectEventAsync());
        // The second reason is also the beginning of the first, so a plain Contains would accept
        // the wrong cap. The reason must end the line or be followed by the bracket that opens the
        // count of unlogged refusals.
        Assert.Contains(server.Logs.Lines, l => l.EndsWith(reason, StringComparison.Ordinal) || l.Contains(reason + " ("));
        foreach (var l in listeners) l.Dispose();
    }

    [Fact]
    public async Task Main_sockets_still_to_name_a_session_are_capped_per_address_and_naming_one_frees_its_place()
    {
        // Both places are taken by the two sockets below, which connect but send nothing yet.
        await using var server = await ServerFixture.StartAsync(configure: o => o.Limits.MaxIdentifyingPerAddress = 2);
        var player = await server.LoginAsync("khanh");
        using var first = await server.ConnectGameAsync();
        using var second = await server.ConnectGameAsync();

        var refused = await Assert.ThrowsAsync<WebSocketException>(() => server.ConnectGameAsync());
        Assert.Contains("503", refused.Message);
        await ServerFixture.SendAsync(first, Basic("UpdateGold", player));
        // The reply shows that the first socket has been named, so its place is free before the
        // third connects.
        Assert.NotNull(await ServerFixture.ReceiveAsync(first));
        using var third = await server.ConnectGameAsync();
        await ServerFixture.SendAsync(third, Basic("UpdateLevel", player));
        Assert.Contains("UpdateLevel", await ServerFixture.ReceiveAsync(third));
    }

    [Fact]
    public async Task A_player_over_the_socket_cap_has_the_extra_socket_closed()
    {
        // This cap can act only once a socket has named its player, so the third connection below
        // opens normally and is closed after its first command.
        await using var server = await ServerFixture.StartAsync(configure: o => o.Limits.MaxSocketsPerPlayer = 2);
        await using var first = await SocketSession.OpenAsync(server, "cuong");
        Assert.Equal("UpdateGold", (await first.AskAsync(Basic("UpdateGold", first.Player))).GetProperty("kind").GetString());
        using var second = await server.ConnectGameAsync();
        await ServerFixture.SendAsync(second, Basic("UpdateGold", first.Player));
        // Waiting for the reply makes sure that the second socket is counted before the third one
        // asks.
        Assert.NotNull(await ServerFixture.ReceiveAsync(second));
        using var third = await server.ConnectGameAsync();
        await ServerFixture.SendAsync(third, Basic("UpdateGold", first.Player));

        Assert.Null(await ServerFixture.ReceiveAsync(third));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, third.CloseStatus);
        Assert.Equal("too many connections", third.CloseStatusDescription);
        // The earlier socket still answers: the newcomer is closed, not the oldest.
        Assert.Equal("UpdateLevel", (await first.AskAsync(Basic("UpdateLevel", first.Player))).GetProperty("kind").GetString());
    }

    [Fact]
    public async Task A_chat_burst_is_cut_at_its_limit_over_all_of_the_players_connections_and_refills_on_the_server_clock()
    {
        // Three lines may be sent at once, and one comes back per second of the server's clock.
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            o.Limits.ChatBurst = 3;
            o.Limits.ChatPerSecond = 1;
        });
        var player = await server.LoginAsync("dung");
        using var listener = await server.ConnectEventAsync();
        using var a = await server.ConnectEventAsync();
        using var b = await server.ConnectEventAsync();

        await ServerFixture.SendAsync(a, Chat(player, Hex("a1")));
        await ServerFixture.SendAsync(a, Chat(player, Hex("a2")));
        // Reading both lines before b sends fixes the order, because the server could otherwise
        // take a line from b ahead of one from a.
        Assert.Equal(["a1", "a2"], await LinesAsync(listener, 2));
        // a has used two of the three, so b1 takes the last and b2 and b3 are refused, which gives
        // the two log lines awaited below.
        for (var i = 1; i <= 3; i++) await ServerFixture.SendAsync(b, Chat(player, Hex("b" + i)));
        // Wait until the server has read all three before its clock moves.
        await WaitAsync(() => server.Logs.Lines.Count(l => l.Contains("over the chat allowance")) == 2);
        server.Clock.Advance(1);
        await ServerFixture.SendAsync(b, Chat(player, Hex("after a second")));

        Assert.Equal(["b1", "after a second"], await LinesAsync(listener, 2));
        // One second gave back one line only, and a short silence shows that b2 and b3 were
        // dropped, not held back for later.
        Assert.Null(await ServerFixture.ReceiveAsync(listener, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task A_flood_of_refused_commands_writes_a_bounded_log_of_clipped_escaped_values_and_counts_the_rest()
    {
        // The message rate is raised well above the 200 commands sent, so that they reach the
        // refusal log instead of being cut by the rate limit.
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            o.Limits.RefusalLogLines = 5;
            o.Limits.MessagesPerSecond = 1000;
        });
        var player = await server.LoginAsync("em");
        using var socket = await server.ConnectGameAsync();
        // The doubled backslash sends the two characters \n, which the JSON parser turns into a
        // real line break inside the uid. The long tail of a's is there to be clipped.
        var forgedLine = "x\\n[Error] Town.Server: forged line" + new string('a', 500);
        await ServerFixture.SendAsync(socket, $"{{\"kind\":\"UpdateGold\",\"uid\":\"{forgedLine}\",\"token\":\"t\"}}");
        // Starts at 1 because the forged line above is the first refusal, making 200 in all.
        for (var i = 1; i < 200; i++) await ServerFixture.SendAsync(socket, Basic("UpdateGold", player with { Token = "forged" }));
        // Refusals counts the unlogged ones as well, so it tells when the whole flood has been
        // handled.
        await WaitAsync(() => server.Host.Sockets.Refusals.Total >= 200);

        var refusals = server.Logs.Lines.Where(l => l.Contains("Refused UpdateGold")).ToList();
        Assert.Equal(5, refusals.Count);
        // The line break must appear as an escape, so that the text after it cannot pass for a log
        // entry of its own.
        Assert.Contains("x\\u000A[Error] Town.Server: forged lineaaaa", refusals[0]);
        Assert.DoesNotContain("\n", refusals[0]);
        Assert.DoesNotContain(new string('a', 50), refusals[0]);
        Assert.DoesNotContain(player.Token, server.Logs.All);

        // Moving the clock 61 s on allows new log lines. The next refusal then reports those left
        // out: 200 - 5 = 195.
        server.Clock.Advance(61);
        await ServerFixture.SendAsync(socket, Basic("UpdateGold", player with { Token = "forged" }));
        await WaitAsync(() => server.Logs.Lines.Count(l => l.Contains("Refused UpdateGold")) == 6);
        Assert.Contains("(195 earlier refusals not logged)", server.Logs.Lines.Last(l => l.Contains("Refused UpdateGold")));
    }

    [Fact]
    public async Task A_flood_of_refused_logins_and_table_requests_shares_the_same_bounded_log()
    {
        // Both kinds of HTTP refusal draw on the same three lines.
        await using var server = await ServerFixture.StartAsync(configure: o => o.Limits.RefusalLogLines = 3);
        var player = await server.LoginAsync("hoang");
        using var client = server.CreateHttpClient();
        for (var i = 0; i < 30; i++)
        {
            using var login = await client.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", "forged." + i)]));
            Assert.Equal(401, (int)login.StatusCode);
            Assert.Equal(401, (await server.TableAsync(client, "getuserinfo", player with { Token = "forged" })).Status);
        }

        Assert.Equal(3, server.Logs.Lines.Count(l => l.Contains("Login refused") || l.Contains("Refused /api")));
        // 30 rounds of one login and one table request make 60, all counted although only 3 were
        // logged.
        Assert.Equal(60, server.Host.Sockets.Refusals.Total);
    }

    [Fact]
    public async Task Text_with_a_lone_surrogate_is_refused_as_bad_input_on_every_endpoint_without_an_exception()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var s = await SocketSession.OpenAsync(server, "giang");
        var p = s.Player;
        using var listener = await server.ConnectEventAsync();
        using var chatter = await server.ConnectEventAsync();

        // Two ways to smuggle in half a surrogate pair: as a JSON escape in the text itself, or as
        // hex whose UTF-16 little-endian bytes decode to one, as 00D8 gives U+D800.
        var names = new[] { "\\ud800", "00D8", "41\\udc00", "3DD8" };
        foreach (var nn in names)
        {
            var reply = await s.AskAsync($"{{\"kind\":\"UpdateInfoUser\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"sex\":\"True\",\"nn\":\"{nn}\"}}");
            Assert.Equal("UpdateInfoUserErr", reply.GetProperty("kind").GetString());
        }
        // The same fault in the uid and in the kind, fields read before any command runs.
        await s.SendAsync($"{{\"kind\":\"UpdateGold\",\"uid\":\"{p.Id}\\ud800\",\"token\":\"{p.Token}\"}}");
        await s.SendAsync($"{{\"kind\":\"Update\\udbffGold\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\"}}");
        await ServerFixture.SendAsync(chatter, Chat(p, "00D8"));
        await ServerFixture.SendAsync(chatter, $"{{\"kind\":\"GetMesNSendAll\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"mes\":\"\\ud800\"}}");
        using var api = server.CreateHttpClient();
        // The bytes ED A0 80 are U+D800 written in the UTF-8 pattern, which UTF-8 forbids. The
        // body is written by hand because FormUrlEncodedContent would escape the percent signs
        // again.
        using (var login = await api.PostAsync("/api/LoginAndRegister/login", new StringContent("tokenFb=%ED%A0%80", System.Text.Encoding.ASCII, "application/x-www-form-urlencoded")))
            Assert.Equal(401, (int)login.StatusCode);

        Assert.Equal(5000, await s.GoldAsync());
        // Neither bad chat line may reach the listener.
        Assert.Null(await ServerFixture.ReceiveAsync(listener, TimeSpan.FromMilliseconds(300)));
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("Exception"));
        // All four names were refused, so the player must still count as unnamed.
        Assert.Equal(0L, server.Scalar("SELECT named FROM players WHERE id = $id", ("$id", p.Id)));
    }

    /// <summary>
    /// Reads exactly count messages in order of arrival and turns the hex of each back into text as
    /// UTF-16 little-endian. Fails if a message does not come, and leaves any further ones unread
    /// on the socket.
    /// </summary>
    private static async Task<List<string>> LinesAsync(ClientWebSocket socket, int count)
    {
        var lines = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var text = await ServerFixture.ReceiveAsync(socket);
            Assert.NotNull(text);
            var hex = JsonDocument.Parse(text).RootElement.GetProperty("data").GetString()!;
            lines.Add(System.Text.Encoding.Unicode.GetString(Convert.FromHexString(hex)));
        }
        return lines;
    }

    /// <summary>
    /// Polls until the condition holds and fails the test after 20 s. The deadline uses real time,
    /// because the server's clock moves when a test advances it. The condition is tested first, so
    /// one that already holds returns without a delay.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server did not get there in time");
            await Task.Delay(5);
        }
    }
}
