using NVorbis;

namespace Town.Engine;

/// <summary>Ogg Vorbis by NVorbis, reading forward only: nothing asks the stream its length or seeks it.</summary>
public sealed class OggRadioDecoder : IRadioDecoder
{
    private readonly VorbisReader _reader;

    public OggRadioDecoder(Stream stream)
    {
        _reader = new VorbisReader(stream, closeOnDispose: false);
        if (_reader.Channels <= 0 || _reader.SampleRate <= 0) throw new InvalidDataException("no Vorbis stream");
    }

    public int SampleRate => _reader.SampleRate;

    public int Channels => _reader.Channels;

    public int Read(float[] buffer) => _reader.ReadSamples(buffer, 0, buffer.Length - buffer.Length % Channels);

    public void Dispose() => _reader.Dispose();
}
