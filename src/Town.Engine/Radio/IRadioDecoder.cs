namespace Town.Engine;

/// <summary>A decoder reading a live stream forward only: its format, then interleaved samples until the stream ends (0).</summary>
public interface IRadioDecoder : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    int Read(float[] buffer);
}
