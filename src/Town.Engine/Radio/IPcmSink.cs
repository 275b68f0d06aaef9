namespace Town.Engine;

/// <summary>Where the radio's samples are played: opened with the stream's format, pumped once a frame on the main thread.</summary>
public interface IPcmSink
{
    void Open(int sampleRate, int channels);

    /// <summary>Takes from <paramref name="source"/> what playback needs now.</summary>
    void Pump(PcmRing source);

    void Close();
}
