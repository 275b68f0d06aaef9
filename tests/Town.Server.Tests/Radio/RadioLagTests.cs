using System.Net;
using System.Net.Sockets;
using Town.Testing.Server;

namespace Town.Server.Tests.Radio;

public sealed class RadioLagTests
{
    private const double Step = 0.25;
    private const int ReceiveBuffer = 8 * 1024;

    /// <summary>A listener that reads all it is sent, in the background; <see cref="Received"/> grows with each page.</summary>
    private sealed class Listener : IAsyncDisposable
    {
        private readonly HttpClient _http;
        private readonly CancellationTokenSource _stop = new();
        private HttpResponseMessage _response = null!;
        private Stream _body = null!;
        private long _received;
        private Task _reading = Task.CompletedTask;

        public long Received => Interlocked.Read(ref _received);

        public Stream Body => _body;

        private Listener(int receiveBuffer)
        {
            // A small receive buffer, so what the connection holds unread is a few seconds of music, not minutes.
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = receiveBuffer };
                    try
                    {
                        await socket.ConnectAsync(context.DnsEndPoint, cancel);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        }

        public static async Task<Listener> OpenAsync(int port, bool keepReading)
        {
            var listener = new Listener(ReceiveBuffer);
            listener._response = await listener._http.GetAsync($"http://127.0.0.1:{port}/stream", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, listener._response.StatusCode);
            listener._body = await listener._response.Content.ReadAsStreamAsync();
            // Both hear the start of the stream; then one stops taking anything.
            await listener._body.ReadExactlyAsync(new byte[4096]);
            if (keepReading) listener._reading = Task.Run(listener.ReadAsync);
            return listener;
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 16];
            try
            {
                int read;
                while ((read = await _body.ReadAsync(buffer, _stop.Token)) > 0) Interlocked.Add(ref _received, read);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
            {
            }
        }

        public async Task WaitForMoreAsync(long than)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Received <= than)
            {
                Assert.True(DateTime.UtcNow < deadline, "the reading listener got nothing more");
                await Task.Delay(2);
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            await _reading;
            _body.Dispose();
            _response.Dispose();
            _http.Dispose();
            _stop.Dispose();
        }
    }

    /// <summary>Reads what the connection still holds; true once it ends, false if it is still open after ten seconds.</summary>
    private static async Task<bool> EndsAsync(Stream body)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[1 << 16];
        try
        {
            while (await body.ReadAsync(buffer, limit.Token) > 0)
            {
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return true;
        }
    }

    [Fact]
    public async Task A_listener_that_stops_reading_is_cut_once_ten_seconds_behind_while_one_that_reads_stays()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var reading = await Listener.OpenAsync(server.Host.Ports.Radio, keepReading: true);
        await using var stalled = await Listener.OpenAsync(server.Host.Ports.Radio, keepReading: false);
        int Cuts() => server.Logs.Lines.Count(l => l.Contains("cut a listener", StringComparison.Ordinal));

        // The clock moves a page at a time, each step once the reader has its page. The stalled one falls behind
        // by what the connection holds unread (the server's and the sockets' buffers, some 25 s of music) and then
        // by ten seconds more; never sooner than ten.
        const double Bound = 60;
        var elapsed = 0.0;
        while (Cuts() == 0 && elapsed < Bound)
        {
            var before = reading.Received;
            server.Clock.Advance(Step);
            elapsed += Step;
            await reading.WaitForMoreAsync(before);
        }
        // The server sees the lag on its own rounds over the listener; on a busy machine that round can come after
        // the clock's last step.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); Cuts() == 0 && waited.Elapsed < TimeSpan.FromSeconds(10);)
            await Task.Delay(50);
        Assert.Equal(1, Cuts());
        Assert.InRange(elapsed, Town.Server.Radio.RadioStations.CutBehindSeconds, Bound);
        Assert.True(await EndsAsync(stalled.Body), "the stalled listener's connection is still open");

        for (var i = 0; i < 8; i++)
        {
            var before = reading.Received;
            server.Clock.Advance(Step);
            await reading.WaitForMoreAsync(before);
        }
        Assert.Equal(1, Cuts());
    }
}
