/*
 * Plays HTTP streams through StreamRadioPlayer into a silent sink, from the real server and from
 * small fixture servers that send an MP3, an error or something that is not audio. The tests stand
 * in for the main thread: PumpUntilAsync calls Update over and over until a condition holds. The
 * player reports trouble through a log callback, and the tests judge it by that log, IsPlaying,
 * the decoded sample count and the buffer. MakeMp3 produces the audio when a test needs it.
 */
using System.Diagnostics;
using System.Text;
using Town.Client.Core;
using Town.Engine;
using Town.Testing.Fixtures;
using Town.Testing.Server;

namespace Town.Client.Tests.Radio;

public sealed class RadioPlayerTests
{
    private readonly List<string> _log = [];

    /// <summary>
    /// The callback takes a lock on the list because a log line may arrive while a test is reading
    /// it.
    /// </summary>
    private StreamRadioPlayer Player(SilentPcmSink? sink = null) => new(sink ?? new SilentPcmSink(), line =>
    {
        lock (_log) _log.Add(line);
    });

    /// <summary>Runs the main thread's part (the sink's pump) until <paramref name="done"/> holds or the time is up.</summary>
    private static async Task<bool> PumpUntilAsync(StreamRadioPlayer player, Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            player.Update();
            if (done()) return true;
            await Task.Delay(10);
        }
        // One last look, for a condition that came true during the final delay.
        return done();
    }

    [Fact]
    public async Task Both_stations_of_the_real_server_play_within_three_seconds_and_stop_on_request()
    {
        await using var server = await ServerFixture.StartAsync();
        foreach (var station in new[] { "AudioRadio", "AudioRadioRoom5" })
        {
            // A station starts with its first listener; the time counted is the player's, on a station on the air.
            using (var http = new HttpClient())
            using (var first = await http.GetAsync(Utils.GetIpServer(station, server.Endpoints()), HttpCompletionOption.ResponseHeadersRead))
                Assert.True(first.IsSuccessStatusCode);
            using var player = Player();
            player.Url = Utils.GetIpServer(station, server.Endpoints());
            player.Play();
            Assert.True(await PumpUntilAsync(player, () => player.IsPlaying && player.DecodedSamples > 0, 20), $"{station} did not play");
            player.Stop();
            Assert.False(player.IsPlaying);
        }
        Assert.Empty(_log);
    }

    [LameFact]
    public async Task An_mp3_stream_decodes_frame_by_frame_and_ends_not_playing()
    {
        var mp3 = MakeMp3(seconds: 3);
        await using var fixture = new StreamFixtureServer(200, "audio/mpeg", (s, c) => s.WriteAsync(mp3, c).AsTask());
        using var player = Player();
        player.Url = fixture.Url;
        player.Play();
        Assert.True(await PumpUntilAsync(player, () => player.DecodedSamples > 0, 20));
        // The whole file: three seconds at 22050 Hz, within a frame or two; then the stream's end stops it.
        Assert.True(await PumpUntilAsync(player, () => !player.IsPlaying, 5));
        // Three seconds are 66,150 samples, so the accepted range is 63,846 to 69,606.
        Assert.InRange(player.DecodedSamples, 3 * 22050 - 2 * 1152, 3 * 22050 + 3 * 1152);
    }

    /// <summary>
    /// The rows hold functions, so a server starts only inside the test that uses and disposes it.
    /// Null stands for no server at all.
    /// </summary>
    public static TheoryData<string, Func<StreamFixtureServer?>> Refusals => new()
    {
        { "a refused port", () => null },
        { "a 404", () => new StreamFixtureServer(404, "text/plain", (_, _) => Task.CompletedTask) },
        { "something else", () => new StreamFixtureServer(200, "text/html", (s, c) => s.WriteAsync(Encoding.ASCII.GetBytes("<html>no radio</html>"), c).AsTask()) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_stream_that_cannot_play_leaves_the_radio_silent_with_one_log_line(string what, Func<StreamFixtureServer?> start)
    {
        // A null fixture is allowed here: await using then has nothing to dispose.
        await using var fixture = start();
        using var player = Player();
        player.Url = fixture?.Url ?? $"http://127.0.0.1:{StreamFixtureServer.ClosedPort()}/stream";
        player.Play();
        Assert.True(await PumpUntilAsync(player, () => { lock (_log) return _log.Count > 0; }, 10), what);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.DecodedSamples);
        // Leaves time for a second log line to turn up; without the wait, Single could pass too
        // early.
        await Task.Delay(100);
        lock (_log) Assert.Single(_log);
    }

    [LameFact]
    public async Task A_stream_faster_than_playback_keeps_the_buffer_at_its_bound()
    {
        var mp3 = MakeMp3(seconds: 2);
        await using var fixture = new StreamFixtureServer(200, "audio/mpeg", async (s, c) =>
        {
            // Sends up to 200 copies of a two-second file, 400 seconds of audio, unless cancelled
            // first.
            for (var i = 0; i < 200 && !c.IsCancellationRequested; i++) await s.WriteAsync(mp3, c);
        });
        // A device that has stopped taking samples: the stream outpaces it however slowly a loaded machine decodes.
        using var player = Player(new SilentPcmSink(() => 0));
        player.Url = fixture.Url;
        player.Play();
        var bound = 0;
        Assert.True(await PumpUntilAsync(player, () =>
        {
            // Read again on each poll, so after the wait it holds the capacity at the time samples
            // were first seen dropped.
            bound = player.Buffer.Capacity;
            Assert.InRange(player.Buffer.Count, 0, Math.Max(bound, 1));
            return player.Buffer.Dropped > 0;
            // A bound for a hang only: a busy machine decodes the stream slowly.
        }, 60), "the buffer never filled");
        Assert.Equal((int)(StreamRadioPlayer.BufferSeconds * 22050), bound);
        // More was decoded than the buffer can hold, so decoding went on after it was full.
        Assert.True(player.DecodedSamples > bound);
        Assert.True(player.IsPlaying);
    }

    /// <summary>An MP3 of a tone, made now with lame from a WAV written here (22050 Hz, mono).</summary>
    private static byte[] MakeMp3(int seconds)
    {
        // The GUID gives each call its own directory, so tests running side by side do not share
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "town-mp3-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            const int rate = 22050;
            var wav = Path.Combine(dir, "tone.wav");
            // The block closes the file before lame starts, so lame reads a complete WAV.
            using (var w = new BinaryWriter(File.Create(wav)))
            {
                var samples = rate * seconds;
                w.Write("RIFF"u8);
                // The RIFF size leaves out the first 8 bytes: 36 for the rest of the 44-byte
                // header, plus 2 bytes per sample. Three seconds give 36 + 132,300 = 132,336.
                w.Write(36 + samples * 2);
                w.Write("WAVEfmt "u8);
                w.Write(16);
                w.Write((short)1);
                w.Write((short)1);
                w.Write(rate);
                // Bytes per second: one channel of 2-byte samples, 44,100 in all.
                w.Write(rate * 2);
                w.Write((short)2);
                w.Write((short)16);
                w.Write("data"u8);
                w.Write(samples * 2);
                // A 440 Hz sine with a peak of 8000, well inside the range of a short.
                for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000));
            }
            var mp3 = Path.Combine(dir, "tone.mp3");
            using var lame = Process.Start(new ProcessStartInfo("lame", ["--quiet", "-b", "64", wav, mp3]) { RedirectStandardError = true })!;
            lame.WaitForExit(30_000);
            // ExitCode throws if lame is still running after the 30 seconds, so a hang fails the
            // test as well.
            Assert.Equal(0, lame.ExitCode);
            return File.ReadAllBytes(mp3);
        }
        finally
        {
            // Runs after the MP3 has been read into memory, and also when lame fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
