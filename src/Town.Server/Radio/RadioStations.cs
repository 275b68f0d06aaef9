using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Town.Server.Sockets;

namespace Town.Server.Radio;

/// <summary>
/// The two radio stations, each on its own port at GET "/stream": 200 with audio/ogg and an endless stream. A
/// listener gets the station's headers, the last two seconds at once, then each page as the server clock
/// reaches it, numbered from its own start. One that falls ten seconds behind, or cannot take a page within
/// ten seconds, is cut; an address has a few listeners at most.
/// </summary>
internal sealed class RadioStations
{
    public const int MaxListenersPerAddress = 4;
    public const double CutBehindSeconds = 10;
    private const int SendBufferBytes = 16 * 1024;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan WriteLimit = TimeSpan.FromSeconds(10);
    private readonly Lazy<RadioStation> _cafe;
    private readonly Lazy<RadioStation> _room5;
    private readonly ConcurrentDictionary<IPAddress, int> _byAddress = new();
    private readonly ILogger _log;

    public RadioStations(TimeProvider time, ILogger log)
    {
        _log = log;
        // Each station's clock starts with the server; the track is read on first use.
        _cafe = new Lazy<RadioStation>(() => new RadioStation("StationCafe", RadioTrack.Load("StationCafe"), time));
        _room5 = new Lazy<RadioStation>(() => new RadioStation("StationRoom5", RadioTrack.Load("StationRoom5"), time));
    }

    public RadioStation StationOf(ServerListener listener) => listener == ServerListener.Radio5 ? _room5.Value : _cafe.Value;

    public async Task ServeAsync(HttpContext context, ServerListener listener)
    {
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var remote = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (_byAddress.AddOrUpdate(remote, 1, (_, n) => n + 1) > MaxListenersPerAddress)
        {
            Counts.Decrement(_byAddress, remote);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync("too many radio listeners from this address").ConfigureAwait(false);
            return;
        }
        try
        {
            await StreamAsync(context, StationOf(listener)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The write limit ran out before the server clock showed the lag (a slow or stopped clock): still a cut.
            _log.LogInformation("Radio {Station}: cut a listener that took nothing for {Limit:0} s", StationOf(listener).Name, WriteLimit.TotalSeconds);
            context.Abort();
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            Counts.Decrement(_byAddress, remote);
        }
    }

    private async Task StreamAsync(HttpContext context, RadioStation station)
    {
        // The first pages are ready before anything is sent, so the answer comes with its first seconds of music.
        var start = station.PagesFrom(null);
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "audio/ogg";
        response.Headers.CacheControl = "no-cache, no-store";
        var gone = context.RequestAborted;
        // A fixed, small send buffer: grown by the kernel it would hold minutes of music for a listener that takes
        // none, and its lag would show only that much later.
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket) socket.SendBufferSize = SendBufferBytes;
        await WriteAsync(response, station.Headers, gone).ConfigureAwait(false);

        var granuleBase = start.GranuleBefore;
        var sequence = station.HeaderPageCount;
        var pages = start;
        long? next = null;
        while (!gone.IsCancellationRequested)
        {
            if (pages.Lost || pages.LagSeconds > CutBehindSeconds)
            {
                Cut(context, station, pages.LagSeconds);
                return;
            }
            foreach (var page in pages.Pages)
            {
                var write = WriteAsync(response, OggPageHeader.Renumbered(page.Bytes, page.Granule - granuleBase, sequence++), gone);
                if (await BehindWhileAsync(write, station, page.At, gone).ConfigureAwait(false) is { } lag)
                {
                    Cut(context, station, lag);
                    await write.ConfigureAwait(false);
                    return;
                }
                next = page.Number + 1;
            }
            await Task.Delay(Poll, gone).ConfigureAwait(false);
            pages = station.PagesFrom(next);
        }
    }

    /// <summary>Ends the listener's connection at once: finishing the answer would wait on a socket it no longer empties.</summary>
    private void Cut(HttpContext context, RadioStation station, double lag)
    {
        _log.LogInformation("Radio {Station}: cut a listener that fell {Lag:0.0} s behind", station.Name, lag);
        context.Abort();
    }

    /// <summary>
    /// Waits for a write of the page ending at <paramref name="at"/>; a listener that takes nothing blocks it while the
    /// server clock runs on, so the lag is watched meanwhile: how far behind it fell once past the limit, or null.
    /// </summary>
    private static async Task<double?> BehindWhileAsync(Task write, RadioStation station, double at, CancellationToken gone)
    {
        while (!write.IsCompleted)
        {
            await Task.WhenAny(write, Task.Delay(Poll, gone)).ConfigureAwait(false);
            if (write.IsCompleted) break;
            var lag = station.NewestAt() - at;
            if (lag > CutBehindSeconds) return lag;
            // Gone because the write's own limit ran out: that write says so (a cut), not the leaving.
            if (gone.IsCancellationRequested) await write.ConfigureAwait(false);
            gone.ThrowIfCancellationRequested();
        }
        await write.ConfigureAwait(false);
        return null;
    }

    private static async Task WriteAsync(HttpResponse response, byte[] bytes, CancellationToken gone)
    {
        using var timer = new CancellationTokenSource(WriteLimit);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(gone, timer.Token);
        try
        {
            await response.Body.WriteAsync(bytes, limit.Token).ConfigureAwait(false);
            await response.Body.FlushAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when ((e is OperationCanceledException or IOException) && timer.IsCancellationRequested)
        {
            throw new TimeoutException("the listener took nothing for " + WriteLimit.TotalSeconds + " s", e);
        }
    }
}
