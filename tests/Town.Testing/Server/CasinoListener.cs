using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace Town.Testing.Server;

/// <summary>
/// A raw casino socket that reads all the time, so a test can wait for the next message without the
/// socket being cut by a receive time limit, and can look at everything a connection heard.
/// </summary>
public sealed class CasinoListener : IAsyncDisposable
{
    private readonly Channel<JsonElement> _messages = Channel.CreateUnbounded<JsonElement>();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _reading;

    private CasinoListener(ClientWebSocket socket)
    {
        Socket = socket;
        _reading = Task.Run(ReadAsync);
    }

    public ClientWebSocket Socket { get; }

    /// <summary>Every message so far, in order of arrival.</summary>
    public List<JsonElement> Heard { get; } = [];

    /// <summary>A listener the server already counts in, so the next second's count reaches it.</summary>
    public static async Task<CasinoListener> OpenAsync(ServerFixture server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new CasinoListener(await server.ConnectCasinoAsync().ConfigureAwait(false));
    }

    public Task SendAsync(string text) => ServerFixture.SendAsync(Socket, text);

    /// <summary>The next message; fails the test when none comes within ten seconds.</summary>
    public async Task<JsonElement> NextAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            var message = await _messages.Reader.ReadAsync(limit.Token).ConfigureAwait(false);
            Heard.Add(message);
            return message;
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no casino message within 10 s; heard: " + string.Join(" ", Heard.Select(h => h.GetRawText())));
        }
    }

    /// <summary>Messages until one of <paramref name="kind"/> (with <paramref name="counter"/> for "WSCD"); all of them, that one last.</summary>
    public async Task<List<JsonElement>> UntilAsync(string kind, int? counter = null)
    {
        var seen = new List<JsonElement>();
        while (true)
        {
            var message = await NextAsync().ConfigureAwait(false);
            seen.Add(message);
            if (message.GetProperty("kind").GetString() == kind && (counter is null || message.GetProperty("counter").GetInt32() == counter)) return seen;
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                var used = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await Socket.ReceiveAsync(buffer.AsMemory(used), _stop.Token).ConfigureAwait(false);
                    used += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) break;
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, used));
                _messages.Writer.TryWrite(doc.RootElement.Clone());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException)
        {
        }
        _messages.Writer.TryComplete();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _reading.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        Socket.Dispose();
        _stop.Dispose();
    }
}
