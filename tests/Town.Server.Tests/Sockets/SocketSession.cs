/*
 * Bundles a signed-in player with that player's game socket, so that tests can send a command and
 * read the next reply in one call. A session comes either from OpenAsync, which signs in and
 * connects, or from Over, which wraps a player and socket the caller already has. Either way the
 * session owns the socket and closes it on disposal.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Town.Testing.Server;

namespace Town.Server.Tests.Sockets;

/// <summary>A signed-in player with an open main socket, for tests that talk commands.</summary>
internal sealed class SocketSession : IAsyncDisposable
{
    private SocketSession(SignedInPlayer player, ClientWebSocket socket)
    {
        Player = player;
        Socket = socket;
    }

    public SignedInPlayer Player { get; }

    public ClientWebSocket Socket { get; }

    /// <summary>A player signed in elsewhere (another silo) with a main socket opened here.</summary>
    public static SocketSession Over(SignedInPlayer player, ClientWebSocket socket) => new(player, socket);

    public static async Task<SocketSession> OpenAsync(ServerFixture server, string account)
    {
        var player = await server.LoginAsync(account);
        return new SocketSession(player, await server.ConnectGameAsync());
    }

    public Task SendAsync(string text) => ServerFixture.SendAsync(Socket, text);

    public async Task<JsonElement> ReceiveAsync()
    {
        var text = await ServerFixture.ReceiveAsync(Socket);
        // Null stands for a closed socket, so an unexpected close fails the test here instead of
        // inside the parser.
        Assert.NotNull(text);
        // The clone does not depend on the document's buffers, so callers may keep the element.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<JsonElement> AskAsync(string text)
    {
        // Takes whatever reply comes next, so an unexpected answer to an earlier command surfaces
        // here under the wrong kind.
        await SendAsync(text);
        return await ReceiveAsync();
    }

    public async Task<long> GoldAsync()
    {
        var reply = await AskAsync(ServerCommands.Basic("UpdateGold", Player));
        Assert.Equal("UpdateGold", reply.GetProperty("kind").GetString());
        return long.Parse(reply.GetProperty("gold").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        // A socket the server has already closed skips the handshake and is only disposed.
        if (Socket.State == WebSocketState.Open)
        {
            try
            {
                // Bounds the closing handshake, so a server that no longer answers cannot hang the
                // test; the timeout is swallowed below, as is a broken connection.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        Socket.Dispose();
    }
}
