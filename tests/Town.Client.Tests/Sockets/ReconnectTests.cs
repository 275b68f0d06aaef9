/*
 * Pins the main socket's reconnect rule: a closed connection is retried after five seconds of game
 * time, at most five times, and the next close ends in DisconnectServer. Game time moves only
 * through Pass, while FramesUntil and WaitForOpensAsync wait in real time for the socket threads.
 */
using System.Net.WebSockets;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

public class ReconnectTests
{
    [Fact]
    public async Task A_server_closing_right_after_each_open_gets_five_attempts_five_seconds_apart_then_the_lost_connection_end()
    {
        await using var server = await FixtureSocketServer.ClosingAfterOpenAsync();
        using var t = new SocketTestGame(server);

        t.Main.ConnectMainSocket();
        Assert.True(await server.WaitForOpensAsync(1, SocketTestGame.Patience));

        for (var attempt = 1; attempt <= 5; attempt++)
        {
            Assert.True(t.FramesUntil(() => t.Screen.Count("ShowLoading") == attempt), $"close {attempt} was not seen");
            Assert.Equal(attempt, t.Main.reConnectCount);
            Assert.True(t.Main.reConnect);

            // 4.9 seconds stay just short of the delay and the next 0.2 step past it, to 5.1,
            // which bounds the attempt from both sides.
            t.Pass(4.9);
            Assert.Equal(attempt, server.OpenCount);

            t.Pass(0.2);
            Assert.True(await server.WaitForOpensAsync(attempt + 1, SocketTestGame.Patience), $"attempt {attempt} did not connect");
        }

        Assert.True(t.FramesUntil(() => t.Screen.Count("DisconnectServer") == 1));
        t.Pass(30);
        // One first connection plus five retries makes six opens, and 30 more seconds add none.
        Assert.Equal(6, server.OpenCount);
        Assert.Equal(5, t.Screen.Count("ShowLoading"));
        Assert.Equal(1, t.Screen.Count("DisconnectServer"));
        Assert.Equal("DisconnectServer", t.Screen.Calls[^1]);
        Assert.Equal(1, t.Scenes.Loads); // the game scene is entered once; reopening finds it active
    }

    [Fact]
    public async Task Closes_an_hour_apart_count_toward_the_same_five_and_a_command_sent_while_down_is_dropped()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        t.Main.ConnectMainSocket();

        for (var close = 1; close <= 6; close++)
        {
            Assert.True(await server.WaitForOpensAsync(close, SocketTestGame.Patience));
            var connection = server.Connections[close - 1];
            Assert.NotNull(await connection.NextAsync(SocketTestGame.Patience)); // "UserOnline"

            // The hour before the second close shows that a long healthy connection does not reset
            // the count. It is game time, run as tenth-of-a-second frames.
            t.Pass(close == 2 ? 3600 : 1);
            await connection.CloseAsync(WebSocketCloseStatus.NormalClosure);
            // The sixth close starts no attempt and leaves the count at 5, so it has to be
            // recognised by DisconnectServer instead.
            Assert.True(t.FramesUntil(() => close < 6 ? t.Main.reConnectCount == close : t.Screen.Count("DisconnectServer") == 1));

            // The socket is down here. The last assert finds just the UserOnline text on the
            // connections, so this command was neither sent nor queued for the next one.
            t.Main.SendDataString("{\"kind\":\"UpdateGold\",\"uid\":\"u7\",\"token\":\"tk-1\"}");
            t.Pass(5.1);
        }

        Assert.Equal(6, server.OpenCount);
        Assert.Equal(5, t.Main.reConnectCount);
        Assert.Equal(1, t.Screen.Count("DisconnectServer"));
        Assert.All(server.Connections, c => Assert.Equal(["{\"kind\":\"UserOnline\",\"uid\":\"u7\",\"token\":\"tk-1\"}"], c.Received.Select(m => m.Text)));
    }
}
