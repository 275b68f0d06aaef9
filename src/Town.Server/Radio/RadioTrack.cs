/*
 * Decodes an embedded Ogg Vorbis resource into one mono float array, kept for the life of the
 * process. Load looks the name up in a shared cache, and the first request for a name runs Read,
 * which averages the channels frame by frame.
 */
using System.Reflection;
using NVorbis;

namespace Town.Server.Radio;

/// <summary>A station's music: one loop of mono samples, read once from the build's own Ogg file.</summary>
internal sealed class RadioTrack
{
    private RadioTrack(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Racing callers may each build a Lazy, but only the stored one is evaluated, so a track is
    /// decoded once. An exception from Read is kept as well and thrown again on later loads.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<RadioTrack>> Loaded = new(StringComparer.Ordinal);

    /// <summary>Data/Radio/NAME.ogg from the server's resources, read once per process (stereo mixed down to one channel).</summary>
    public static RadioTrack Load(string name) => Loaded.GetOrAdd(name, n => new Lazy<RadioTrack>(() => Read(n))).Value;

    private static RadioTrack Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Town.Server.Data.Radio." + name + ".ogg")
            ?? throw new InvalidOperationException($"radio track {name} is missing from the build");
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var channels = reader.Channels;
        var mono = new List<float>(reader.SampleRate * 30);
        // Holds whole frames: 8192 floats for stereo.
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (var i = 0; i + channels <= read; i += channels)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++) sum += buffer[i + c];
                // Dividing keeps the mix within the channels' own range: 0.5 and 0.3 give 0.4.
                mono.Add(sum / channels);
            }
        if (mono.Count == 0) throw new InvalidOperationException($"radio track {name} holds no audio");
        return new RadioTrack([.. mono], reader.SampleRate);
    }
}
