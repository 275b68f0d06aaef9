using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Town.Server.Sockets;

/// <summary>
/// One open WebSocket. Messages out go through a bounded queue with one writer, so replies and
/// broadcasts from many threads never interleave on the wire, and a peer that stops reading is cut
/// off instead of holding the others up. Messages in are whole, of a bounded size, and rate-limited.
/// </summary>
internal sealed class SocketConnection : Rooms.IGuestLink
{
    private const int MaxQueued = 512;
    private const int ReceiveBytes = 1024;
    private static long _lastId;
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueued)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly CancellationTokenSource _closing = new();
    private readonly FloodGate _flood;
    private readonly ILogger _log;
    private readonly Action? _onFloodDrop;
    private readonly int _maxMessageBytes;
    private int _queued;

    // Queued after a last message: the writer closes once everything before it is on the wire.
    private static readonly byte[] CloseMarker = [];
    private (WebSocketCloseStatus Status, string Reason) _closeAfter;

    public SocketConnection(WebSocket socket, string endpoint, System.Net.IPAddress remote, TimeProvider time, ListenerLimits limits,
        ILogger log, Action? onFloodDrop = null)
    {
        _onFloodDrop = onFloodDrop;
        _socket = socket;
        _flood = new FloodGate(time, limits.MessagesPerSecond);
        _maxMessageBytes = limits.MaxMessageBytes;
        _log = log;
        Endpoint = endpoint;
        Remote = remote;
        Id = Interlocked.Increment(ref _lastId);
    }

    public long Id { get; }

    public string Endpoint { get; }

    /// <summary>The path the connection was opened on ("/room3").</summary>
    public string Path { get; init; } = "";

    public System.Net.IPAddress Remote { get; }

    /// <summary>The player this connection belongs to, set by its first accepted command.</summary>
    public string? PlayerId { get; set; }

    /// <summary>The hash of the login token the connection was bound with (to tell an earlier session's sockets apart).</summary>
    public string? SessionHash { get; set; }

    /// <summary>The pool whose place the connection holds until it names a session, or null.</summary>
    public AddressPool? UnnamedPlace { get; set; }


    /// <summary>Queues a message; false when the connection is gone or its queue is full (it is then closed).</summary>
    public bool Send(byte[] message)
    {
        if (_closing.IsCancellationRequested || _socket.State != WebSocketState.Open) return false;
        if (Interlocked.Increment(ref _queued) > MaxQueued || !_outgoing.Writer.TryWrite(message))
        {
            Interlocked.Decrement(ref _queued);
            _log.LogWarning("Connection {Id} ({Endpoint}) does not keep up with its messages; closing it", Id, Endpoint);
            Abort();
            return false;
        }
        return true;
    }

    /// <summary>Queues a last message and then a close, so the peer reads the message before the close.</summary>
    public void SendThenClose(byte[] message, WebSocketCloseStatus status, string reason)
    {
        _closeAfter = (status, reason);
        if (!Send(message)) return;
        if (Interlocked.Increment(ref _queued) > MaxQueued || !_outgoing.Writer.TryWrite(CloseMarker))
        {
            Interlocked.Decrement(ref _queued);
            Abort();
        }
    }

    /// <summary>
    /// Reads messages until the peer closes; each whole message is handed to <paramref name="handle"/> in order.
    /// The bytes handed over are only valid until the returned task ends: the next message reuses them.
    /// </summary>
    public async Task RunAsync(Func<SocketConnection, ReadOnlyMemory<byte>, Task> handle, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, _closing.Token);
        var writer = WriteLoopAsync(linked.Token);
        try
        {
            await ReadLoopAsync(handle, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
            // The peer went away without a close handshake.
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            await writer.ConfigureAwait(false);
            _closing.Cancel();
        }
    }

    private async Task ReadLoopAsync(Func<SocketConnection, ReadOnlyMemory<byte>, Task> handle, CancellationToken cancel)
    {
        // Commands are a few hundred bytes: a small buffer per connection (there are thousands), grown
        // only for a longer message and let go again after it.
        var small = Math.Min(ReceiveBytes, _maxMessageBytes);
        var buffer = new byte[small];
        var used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (buffer.Length >= _maxMessageBytes)
                {
                    _log.LogWarning("Connection {Id} ({Endpoint}) sent a message over {Max} bytes; closing it", Id, Endpoint, _maxMessageBytes);
                    await CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big").ConfigureAwait(false);
                    return;
                }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, _maxMessageBytes));
            }
            var result = await _socket.ReceiveAsync(buffer.AsMemory(used), cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await CloseAsync(WebSocketCloseStatus.NormalClosure, "bye").ConfigureAwait(false);
                return;
            }
            used += result.Count;
            if (!result.EndOfMessage) continue;
            var whole = buffer.AsMemory(0, used);
            used = 0;
            if (buffer.Length > small) buffer = new byte[small];
            if (!_flood.Admit(out var first))
            {
                _onFloodDrop?.Invoke();
                if (first) _log.LogWarning("Connection {Id} ({Endpoint}) sends more than {Limit} messages a second; dropping the rest", Id, Endpoint, _flood.PerSecond);
                continue;
            }
            await handle(this, whole).ConfigureAwait(false);
        }
    }

    private async Task WriteLoopAsync(CancellationToken cancel)
    {
        try
        {
            await foreach (var message in _outgoing.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
            {
                Interlocked.Decrement(ref _queued);
                if (ReferenceEquals(message, CloseMarker))
                {
                    await CloseAsync(_closeAfter.Status, _closeAfter.Reason).ConfigureAwait(false);
                    continue;
                }
                await _socket.SendAsync(message, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Sends a close with its reason. The reader stays on to take the peer's answering close, so the
    /// reason arrives before the connection ends; a peer that never answers is cut off after 2 seconds.
    /// </summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(status, reason, limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _closing.Cancel();
            return;
        }
        try
        {
            _closing.CancelAfter(TimeSpan.FromSeconds(2));
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Abort()
    {
        _closing.Cancel();
        _socket.Abort();
    }
}
