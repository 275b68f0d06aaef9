using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Town.Testing.Sockets;

/// <summary>
/// A small WebSocket server on a free loopback port whose every connection runs a scripted handler, for the
/// socket failures the real server cannot show on demand. Every connection is recorded.
/// </summary>
public sealed class FixtureSocketServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<FixtureConnection> _connections = new();
    private readonly ConcurrentDictionary<FixtureConnection, byte> _live = new();
    private readonly SemaphoreSlim _opened = new(0);

    private FixtureSocketServer(WebApplication app) => _app = app;

    public int Port { get; private set; }

    /// <summary>Connections accepted so far.</summary>
    public int OpenCount => _connections.Count;

    public IReadOnlyList<FixtureConnection> Connections => _connections.ToArray();

    public string Url(string path = "/game") => $"ws://127.0.0.1:{Port}{path}";

    /// <summary>Starts a server that runs <paramref name="handler"/> for each accepted connection, on any path.</summary>
    public static async Task<FixtureSocketServer> StartAsync(Func<FixtureConnection, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new FixtureSocketServer(app);
        app.UseWebSockets();
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new FixtureConnection(socket, context.Request.Path.Value ?? "/");
            server._connections.Enqueue(connection);
            server._live[connection] = 0;
            server._opened.Release();
            try { await handler(connection); }
            catch (Exception) { /* a client going away mid-script is part of the game */ }
            finally { server._live.TryRemove(connection, out _); }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>A server that closes every connection right after it opens.</summary>
    public static Task<FixtureSocketServer> ClosingAfterOpenAsync() =>
        StartAsync(c => c.CloseAsync(WebSocketCloseStatus.NormalClosure));

    /// <summary>A server that keeps each connection open, recording what the client sends, until the client leaves.</summary>
    public static Task<FixtureSocketServer> RecordingAsync() => StartAsync(c => c.RecordUntilClosedAsync());

    /// <summary>Waits until at least <paramref name="count"/> connections were accepted.</summary>
    public async Task<bool> WaitForOpensAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (OpenCount < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _opened.WaitAsync(left)) return OpenCount >= count;
        }
        return true;
    }

    /// <summary>Sends one text message to every open connection.</summary>
    public async Task BroadcastAsync(string text)
    {
        foreach (var c in _live.Keys) await c.SendTextAsync(text);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _live.Keys) c.Abort();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
