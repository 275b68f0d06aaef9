/*
 * Speaks just enough HTTP over a raw socket to control how a response body is sent. The
 * constructor starts listening and runs ServeAsync in the background, which gives each accepted
 * connection its own AnswerAsync task. That task reads the request head, writes the response head
 * and, for status 200, hands the socket stream to the body writer. Both loops watch one stop
 * token, which DisposeAsync cancels before it waits for the accept loop to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Town.Testing.Fixtures;

/// <summary>
/// A plain HTTP server on a free loopback port that answers every request with one status, content type and
/// body writer: a file sent once, a stream sent as fast as the client takes it, or a 404.
/// </summary>
public sealed class StreamFixtureServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;
    private readonly int _status;
    private readonly string _contentType;
    private readonly Func<Stream, CancellationToken, Task> _body;

    public StreamFixtureServer(int status, string contentType, Func<Stream, CancellationToken, Task> body)
    {
        _status = status;
        _contentType = contentType;
        _body = body;
        // The port exists only once the listener has started, so Url is usable as soon as the
        // constructor returns.
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/stream";

    /// <summary>A loopback port that nothing listens on now.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read while the listener is still bound, because the assigned port is no longer reported
        // after Stop.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a long stream to one client does not keep the next from being
            // accepted.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new byte[4096];
                var read = 0;
                // The head may arrive in pieces, so all bytes so far are searched after each read.
                // Reading ends at the blank line or at 4096 bytes; what was asked for does not
                // affect the answer.
                while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(request.AsMemory(read), _stop.Token).ConfigureAwait(false);
                    if (n == 0) return;
                    read += n;
                }
                // No Content-Length is sent: closing the connection marks the end of the body, so
                // the body may be of any length.
                var head = $"HTTP/1.1 {_status} {(_status == 200 ? "OK" : "Not Found")}\r\nContent-Type: {_contentType}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
                if (_status == 200) await _body(stream, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try
        {
            await _serving.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }
}
