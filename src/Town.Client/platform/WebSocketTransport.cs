using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Town.Client.Platform;

/// <summary>
/// The game's WebSocket connection. Connect blocks until the handshake ends and announces a successful open
/// on the calling thread before it returns; messages, the close and errors arrive on the connection's own
/// receive thread. A connect that fails is reported as a close. Every send is one binary message.
/// </summary>
public sealed class WebSocketTransport : IDisposable
{
    /// <summary>Close code reported when the connection ended without a close handshake, or never opened.</summary>
    public const int AbnormalClosure = 1006;

    private const int NoStatusReceived = 1005;
    private const int MaxMessageBytes = 16 * 1024 * 1024;

    private readonly Uri _uri;
    private readonly TimeSpan _connectTimeout;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2? _trustedRoot;
    private readonly object _sendGate = new();
    private ClientWebSocket? _socket;
    private int _state; // 0 new, 1 connecting, 2 open, 3 closed
    private int _closeRaised;

    /// <param name="trustedRoot">The one extra root a wss server's certificate may end at; standard validation otherwise.</param>
    public WebSocketTransport(string url, TimeSpan? connectTimeout = null, System.Security.Cryptography.X509Certificates.X509Certificate2? trustedRoot = null)
    {
        _trustedRoot = trustedRoot;
        ArgumentNullException.ThrowIfNull(url);
        _uri = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null!;
        _connectTimeout = connectTimeout ?? TimeSpan.FromSeconds(10);
        Url = url;
    }

    public string Url { get; }

    /// <summary>Raised on the thread that called <see cref="Connect"/>, before it returns.</summary>
    public event Action? OnOpen;

    /// <summary>One whole message as text (UTF-8), on the receive thread.</summary>
    public event Action<string>? OnMessage;

    /// <summary>One whole message as its bytes, on the receive thread, before <see cref="OnMessage"/>; for readers that look before they decode.</summary>
    public event WebSocketTransportBytesHandler? OnMessageBytes;

    /// <summary>The close code, once per connection: on the receive thread, or inside a failed connect.</summary>
    public event Action<int>? OnClose;

    /// <summary>A failure of the open connection, on the receive thread; the close follows.</summary>
    public event Action<string>? OnError;

    public bool IsOpen => Volatile.Read(ref _state) == 2 && _socket?.State == WebSocketState.Open;

    /// <summary>Opens the connection; blocks until the handshake has succeeded or failed. Only the first call connects.</summary>
    public void Connect()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
        if (_uri is null || (_uri.Scheme != "ws" && _uri.Scheme != "wss"))
        {
            Volatile.Write(ref _state, 3);
            RaiseClose(AbnormalClosure);
            return;
        }

        var socket = new ClientWebSocket();
        if (_trustedRoot is { } root && _uri.Scheme == "wss")
            socket.Options.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => HttpTrustedRoot.Validates(root, certificate, chain, errors);
        _socket = socket;
        try
        {
            using var cts = new CancellationTokenSource(_connectTimeout);
            socket.ConnectAsync(_uri, cts.Token).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            Volatile.Write(ref _state, 3);
            socket.Dispose();
            RaiseClose(AbnormalClosure);
            return;
        }

        if (Interlocked.CompareExchange(ref _state, 2, 1) != 1)
        {
            // Closed while connecting.
            socket.Abort();
            RaiseClose(AbnormalClosure);
            return;
        }

        // Listeners log their own failures; one that throws must not cost the connection.
        try { OnOpen?.Invoke(); }
        catch (Exception) { }

        // Started after the open so that listeners see open, messages, close in that order.
        var thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "ws " + _uri.AbsolutePath };
        thread.Start(socket);
    }

    /// <summary>Sends one binary message; returns false (and sends nothing) unless the connection is open.</summary>
    public bool Send(ReadOnlySpan<byte> data)
    {
        var socket = _socket;
        if (!IsOpen || socket is null) return false;
        var copy = data.ToArray();
        try
        {
            lock (_sendGate)
            {
                socket.SendAsync(copy, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
            }
            return true;
        }
        catch (Exception)
        {
            // The receive thread sees the broken connection and reports the error and the close.
            socket.Abort();
            return false;
        }
    }

    /// <summary>Starts the close handshake; the close itself is reported on the receive thread.</summary>
    public void Close()
    {
        var previous = Interlocked.Exchange(ref _state, 3);
        var socket = _socket;
        if (previous != 2 || socket is null) return;
        try
        {
            var closing = socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
            // A peer that never answers the close is cut off.
            _ = closing.ContinueWith(_ => Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(_ => socket.Abort()), TaskScheduler.Default);
        }
        catch (Exception)
        {
            socket.Abort();
        }
    }

    public void Dispose()
    {
        Close();
        if (Volatile.Read(ref _closeRaised) == 0) _socket?.Abort();
    }

    private void ReceiveLoop(object? state)
    {
        var socket = (ClientWebSocket)state!;
        var code = AbnormalClosure;
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var pending = socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                // Most receives find the data already buffered; only a real wait costs a task.
                var result = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    code = socket.CloseStatus is { } status ? (int)status : NoStatusReceived;
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        try { socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).GetAwaiter().GetResult(); }
                        catch (Exception) { /* the peer is gone already */ }
                    }
                    break;
                }

                if (result.EndOfMessage && message.Length == 0)
                {
                    RaiseMessage(buffer.AsSpan(0, result.Count));
                    continue;
                }

                if (message.Length + result.Count > MaxMessageBytes)
                {
                    RaiseError("message too big");
                    socket.Abort();
                    break;
                }

                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    RaiseMessage(message.GetBuffer().AsSpan(0, (int)message.Length));
                    message.SetLength(0);
                }
            }
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref _state) == 2) RaiseError(e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Volatile.Write(ref _state, 3);
            socket.Dispose();
            RaiseClose(code);
        }
    }

    private void RaiseMessage(ReadOnlySpan<byte> utf8)
    {
        try
        {
            OnMessageBytes?.Invoke(utf8);
            if (OnMessage is { } onMessage) onMessage(Encoding.UTF8.GetString(utf8));
        }
        catch (Exception) { /* listeners log their own failures */ }
    }

    private void RaiseError(string text)
    {
        try { OnError?.Invoke(text); }
        catch (Exception) { /* a failing error listener must not end the connection thread */ }
    }

    private void RaiseClose(int code)
    {
        if (Interlocked.Exchange(ref _closeRaised, 1) != 0) return;
        try { OnClose?.Invoke(code); }
        catch (Exception) { /* nothing left to report to */ }
    }
}
