/*
 * Connects the game's main socket to a local recording server, so that a test can read what the
 * game sends and play the server's part. ConnectAsync needs a started scene; it points the
 * endpoint settings at the server and takes the first message off the queue. Tests then read with
 * KindsUntilAsync or NextTextAsync and answer with ReplyAsync, which steps the scene itself.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Shell;

/// <summary>The main socket of a <see cref="TownScene"/> connected to a recording fixture server on a free port.</summary>
internal sealed class TownSocket : IAsyncDisposable
{
    /// <summary>
    /// Bounds a single wait, not a whole call: KindsUntilAsync starts it anew for each message.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TownScene _scene;

    private TownSocket(TownScene scene, FixtureSocketServer server)
    {
        _scene = scene;
        Server = server;
    }

    public FixtureSocketServer Server { get; }

    public FixtureConnection Connection => Server.Connections[0];

    public static async Task<TownSocket> ConnectAsync(TownScene scene)
    {
        var server = await FixtureSocketServer.RecordingAsync();
        var endpoints = scene.Game.Values.Get<EndpointSettings>();
        endpoints.Host = "127.0.0.1";
        endpoints.GamePort = server.Port;
        WebSocketMain.Instance.ConnectMainSocket();
        Assert.True(await server.WaitForOpensAsync(1, Patience));
        // Reading UserOnline here leaves the queue empty, so the first message a test reads is one
        // it caused.
        Assert.Equal("UserOnline", KindOf((await server.Connections[0].NextAsync(Patience))?.Text));
        return new TownSocket(scene, server);
    }

    /// <summary>The kinds of the next messages the server receives, up to and including <paramref name="last"/>.</summary>
    public async Task<List<string>> KindsUntilAsync(string last)
    {
        var kinds = new List<string>();
        while (true)
        {
            var message = await Connection.NextAsync(Patience);
            Assert.NotNull(message);
            var kind = KindOf(message.Text);
            kinds.Add(kind);
            if (kind == last) return kinds;
        }
    }

    public async Task<string> NextTextAsync() => (await Connection.NextAsync(Patience))?.Text ?? "";

    /// <summary>The server sends <paramref name="text"/>; frames run until the game has acted on it.</summary>
    public async Task ReplyAsync(string text, Func<bool> done)
    {
        await Connection.SendTextAsync(text);
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the reply was not acted on");
            // Waits at most 50 ms for work queued to the main thread, then steps anyway, so game
            // time also moves while nothing has arrived.
            SpinWait.SpinUntil(() => _scene.Game.MainThread.Count > 0, 50);
            _scene.H.Step();
        }
    }

    public static string KindOf(string? text)
    {
        if (text is null) return "";
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("kind").GetString() ?? "";
    }

    public async ValueTask DisposeAsync()
    {
        // The client leaves before its server goes down.
        WebSocketMain.Instance.DisconnectWebsocket();
        await Server.DisposeAsync();
    }
}
