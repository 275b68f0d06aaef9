/*
 * Listens to both radio stations over HTTP and checks that the bytes are playable Ogg Vorbis, at
 * the start and for someone who comes later, and that one address can hold only so many streams.
 * ListenAsync fetches the first bytes of a stream, and AssertDecodableVorbis checks them by hand
 * and then with NVorbis. The limit test keeps its responses open in a list, since an open response
 * is what holds a place.
 */
using System.Diagnostics;
using System.Net;
using NVorbis;
using Town.Testing.Server;

namespace Town.Server.Tests.Radio;

public sealed class RadioStreamTests
{
    /// <summary>What a listener has after <paramref name="bytes"/> bytes, read within two seconds of the answer.</summary>
    private static async Task<byte[]> ListenAsync(int port, int bytes = 8 * 1024)
    {
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        using var response = await http.GetAsync($"http://127.0.0.1:{port}/stream", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("audio/ogg", response.Content.Headers.ContentType?.MediaType);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new byte[bytes];
        var watch = Stopwatch.StartNew();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        // Fills the whole array or throws, whether the stream ends early or the two seconds run
        // out, so a short answer cannot pass.
        await body.ReadExactlyAsync(received, limit.Token);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
        return received;
    }

    private static void AssertDecodableVorbis(byte[] stream)
    {
        Assert.Equal("OggS"u8.ToArray(), stream[..4]);
        // The first page holds only the identification header: packet type 1, "vorbis".
        int segments = stream[26];
        // An Ogg page header has 27 fixed bytes, the last being the segment count, then one length
        // byte per segment. With 1 segment the payload starts at 28 and the slice is [28..35]: the
        // type byte and six letters.
        Assert.Equal([1, .. "vorbis"u8.ToArray()], stream[(27 + segments)..(27 + segments + 7)]);
        // This bit marks the first page of a logical stream. A late listener needs that page too,
        // since a decoder cannot start without the Vorbis headers.
        Assert.Equal(0x02, stream[5] & 0x02);
        using var reader = new VorbisReader(new MemoryStream(stream), closeOnDispose: true);
        Assert.Equal(1, reader.Channels);
        var samples = new float[reader.SampleRate];
        var decoded = reader.ReadSamples(samples, 0, samples.Length);
        // A quarter of a second of mono sound is enough: 11025 samples at a rate of 44100, for
        // example. The next check then rules out pure silence.
        Assert.True(decoded > reader.SampleRate / 4, $"decoded only {decoded} samples");
        Assert.Contains(samples.Take(decoded), s => Math.Abs(s) > 0.01f);
    }

    [Fact]
    public async Task Both_stations_stream_decodable_ogg_vorbis_at_once_and_to_a_listener_who_comes_a_minute_later()
    {
        await using var server = await ServerFixture.StartAsync();
        foreach (var port in new[] { server.Host.Ports.Radio, server.Host.Ports.Radio5 })
            AssertDecodableVorbis(await ListenAsync(port));

        server.Clock.Advance(60);
        foreach (var port in new[] { server.Host.Ports.Radio, server.Host.Ports.Radio5 })
            AssertDecodableVorbis(await ListenAsync(port));
    }

    [Fact]
    public async Task An_address_has_a_few_listeners_at_most_and_a_place_frees_when_one_leaves()
    {
        await using var server = await ServerFixture.StartAsync();
        var url = $"http://127.0.0.1:{server.Host.Ports.Radio}/stream";
        // Each open stream occupies a connection, so 16 must stay above MaxListenersPerAddress by
        // at least one. Otherwise the request meant to be refused would wait inside the client and
        // time out.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { Timeout = TimeSpan.FromSeconds(10) };
        var open = new List<HttpResponseMessage>();
        try
        {
            for (var i = 0; i < Town.Server.Radio.RadioStations.MaxListenersPerAddress; i++)
            {
                var listening = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                Assert.Equal(HttpStatusCode.OK, listening.StatusCode);
                open.Add(listening);
            }
            using (var refused = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);

            // Disposing a response with an unread body closes its connection. The server learns of
            // that in its own time, so the loop keeps asking for up to ten seconds before the
            // place must be free.
            open[0].Dispose();
            open.RemoveAt(0);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            HttpStatusCode status;
            do
            {
                using var again = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                status = again.StatusCode;
                if (status != HttpStatusCode.OK) await Task.Delay(20);
            } while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline);
            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            foreach (var response in open) response.Dispose();
        }
    }
}
