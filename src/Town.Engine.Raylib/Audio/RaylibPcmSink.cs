using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// The radio's samples into a raylib audio stream of 32-bit floats. raylib asks for a whole buffer each time
/// one has played; what the radio has not decoded yet is played as silence. Main thread only.
/// </summary>
public sealed class RaylibPcmSink : IPcmSink
{
    private const int FramesPerBuffer = 4096;
    private AudioStream _stream;
    private bool _open;
    private float[] _buffer = [];
    private int _channels;

    public void Open(int sampleRate, int channels)
    {
        Close();
        RL.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = RL.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        if (!RL.IsAudioStreamValid(_stream)) return;
        _channels = channels;
        _buffer = new float[FramesPerBuffer * channels];
        _open = true;
        RL.PlayAudioStream(_stream);
    }

    public unsafe void Pump(PcmRing source)
    {
        if (!_open) return;
        while (RL.IsAudioStreamProcessed(_stream))
        {
            var n = source.Read(_buffer);
            Array.Clear(_buffer, n, _buffer.Length - n);
            fixed (float* samples = _buffer) RL.UpdateAudioStream(_stream, samples, _buffer.Length / _channels);
        }
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
    }
}
