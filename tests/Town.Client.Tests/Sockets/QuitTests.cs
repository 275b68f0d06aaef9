/*
 * Checks that shutting the client down ends both socket connections for good. The tests run a game
 * on a manual clock against a local fixture server, call ClientComposition.Shutdown, then let
 * three reconnect delays of game time pass and compare the server's open count with the count
 * before the shutdown.
 */
using Town.Client.Net;
using Town.Client.Platform;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

public class QuitTests
{
    [Fact]
    public async Task Quitting_lets_the_readers_go_and_closes_both_sockets_without_a_reconnect()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var t = new SocketTestGame(server);
        _ = new EventGame(t.Game);
        t.Main.ConnectMainSocket();
        t.Event.ConnectEventSocket();
        Assert.True(await server.WaitForOpensAsync(2, SocketTestGame.Patience));
        Assert.True(t.Main.Channel.HandlerCount >= 2);

        // The asserts on handlers, listeners and sockets follow with no frame in between, so the
        // shutdown has to finish that work before it returns.
        ClientComposition.Shutdown(t.Game);

        Assert.Equal(0, t.Main.Channel.HandlerCount);
        Assert.Equal(0, t.Main.eventWsMain.ListenerCount);
        Assert.Null(t.Main.ws);
        Assert.Null(t.Event.ws);
        // WhenAny returns whichever task ends first, so getting Left back means the connection
        // ended before the timeout.
        foreach (var connection in server.Connections)
            Assert.Same(connection.Left, await Task.WhenAny(connection.Left, Task.Delay(SocketTestGame.Patience)));
        t.Pass(ReconnectSeconds * 3);
        Assert.Equal(2, server.OpenCount);
        Assert.Equal(0, t.Main.reConnectCount);
        Assert.Equal(0, t.Screen.Count("ShowLoading"));
        Assert.Equal(0, t.Screen.Count("DisconnectServer"));
    }

    [Fact]
    public async Task Quitting_while_a_reconnect_waits_opens_no_new_connection()
    {
        await using var server = await FixtureSocketServer.ClosingAfterOpenAsync();
        using var t = new SocketTestGame(server);
        t.Main.ConnectMainSocket();
        // FramesUntil advances no game time, so the reconnect delay is still wholly ahead when the
        // shutdown comes.
        Assert.True(t.FramesUntil(() => t.Screen.Count("ShowLoading") == 1));

        ClientComposition.Shutdown(t.Game);
        t.Pass(ReconnectSeconds * 3);

        Assert.Equal(1, server.OpenCount);
        Assert.Null(t.Main.ws);
    }

    private const double ReconnectSeconds = WebSocketMain.ReconnectDelaySeconds;
}
