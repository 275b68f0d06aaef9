using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Town.Testing.Sockets;

/// <summary>The server side of one fixture connection: what the client sent, and a way to answer it.</summary>
public sealed class FixtureConnection
{
    private readonly WebSocket _socket;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly Channel<ReceivedMessage> _received = Channel.CreateUnbounded<ReceivedMessage>();
    private readonly List<ReceivedMessage> _log = new();
    private readonly TaskCompletionSource _left = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal FixtureConnection(WebSocket socket, string path)
    {
        _socket = socket;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Every message received so far, in order.</summary>
    public IReadOnlyList<ReceivedMessage> Received
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public async Task SendTextAsync(string text)
    {
        await _sendGate.WaitAsync();
        try { await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception) { /* the client left */ }
        finally { _sendGate.Release(); }
    }

    /// <summary>Sends bytes that are already UTF-8 text as one text message.</summary>
    public async Task SendBytesAsync(ReadOnlyMemory<byte> utf8)
    {
        await _sendGate.WaitAsync();
        try { await _socket.SendAsync(utf8, WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception) { /* the client left */ }
        finally { _sendGate.Release(); }
    }

    public async Task CloseAsync(WebSocketCloseStatus status)
    {
        try { await _socket.CloseOutputAsync(status, string.Empty, CancellationToken.None); }
        catch (Exception) { /* already gone */ }
    }

    public void Abort() => _socket.Abort();

    /// <summary>Records every message until the client closes; answers the close.</summary>
    public async Task RecordUntilClosedAsync(Func<FixtureConnection, ReceivedMessage, Task>? onMessage = null)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(WebSocketCloseStatus.NormalClosure);
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var m = new ReceivedMessage(message.ToArray(), r.MessageType == WebSocketMessageType.Binary);
                message.SetLength(0);
                lock (_log) _log.Add(m);
                _received.Writer.TryWrite(m);
                if (onMessage != null) await onMessage(this, m);
            }
        }
        finally
        {
            _received.Writer.TryComplete();
            _left.TrySetResult();
        }
    }

    /// <summary>Completes once the client has closed or dropped the connection (while its messages are being recorded).</summary>
    public Task Left => _left.Task;

    /// <summary>The next message received, or null when none arrives in time or the client left.</summary>
    public async Task<ReceivedMessage?> NextAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await _received.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { return null; }
        catch (ChannelClosedException) { return null; }
    }
}
