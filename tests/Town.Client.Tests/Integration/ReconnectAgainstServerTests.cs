using Town.Client.Net;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The main socket losing the real server and finding it again, on the game's manual clock.</summary>
public sealed class ReconnectAgainstServerTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    // Ports of its own outside the ephemeral range: the server is down for seconds and comes back on them.
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync(configure: o =>
    {
        o.ApiPort = ServerFixture.StablePort();
        o.GamePort = ServerFixture.StablePort(o.ApiPort);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Losing_the_server_reconnects_after_five_seconds_each_time_and_the_game_goes_on()
    {
        using var client = new ClientRig(_server, "hoa");
        client.SignInAndEnterGame();
        int OnlineSends() => client.Log.Lines.Count(l => l.Message.StartsWith("send {\"kind\":\"UserOnline\"", StringComparison.Ordinal));
        Assert.Equal(1, OnlineSends());

        // The same ports again after the restart, so the client's addresses still hold.
        _server.Options.ApiPort = _server.Host.ApiPort;
        _server.Options.GamePort = _server.Host.GamePort;
        await _server.Host.DisposeAsync();
        client.RunUntil(() => client.Main.reConnect, "the close of the main socket");
        Assert.Equal(1, client.Main.reConnectCount);
        client.Harness.Step();
        Assert.NotNull(client.Harness.TryFind("Canvas/Loading"));
        var lost = client.Main.ws;

        // Nothing is tried before the five seconds are up; the attempt then finds nobody, and its close is the next loss.
        client.Harness.RunSeconds(WebSocketMain.ReconnectDelaySeconds - 0.1);
        Assert.Same(lost, client.Main.ws);
        client.Harness.RunSeconds(0.2);
        client.RunUntil(() => client.Main.reConnectCount == 2, "the failed first attempt");
        Assert.NotSame(lost, client.Main.ws);
        Assert.True(client.InGameScene);

        // A command while the connection is down is dropped, not kept for later.
        var seen = client.Replies.Count;
        client.Do(HandleSendDataWS.SendUpdateYellowGold);

        await _server.RestartAsync();
        client.Harness.RunSeconds(WebSocketMain.ReconnectDelaySeconds + 0.1);
        client.RunUntil(() => !client.Main.reConnect && client.Main.ws is { IsOpen: true }, "the reconnection");
        Assert.Equal(2, OnlineSends());
        Assert.True(client.InGameScene);
        client.RunUntil(() => client.Harness.TryFind("Canvas/Loading") is null, "the overlay gone");
        Assert.Equal(2, client.Main.reConnectCount);

        // The session is kept by the server across its restart: commands still count.
        client.Do(HandleSendDataWS.SendUpdateLevel);
        client.AwaitReply("UpdateLevel", seen);
        Assert.DoesNotContain(client.Replies.Skip(seen), r => r.Kind == "UpdateGold");
    }
}
