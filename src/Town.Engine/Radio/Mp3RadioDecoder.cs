/*
 * Turns an MP3 byte stream into interleaved float samples. The constructor passes any leading tag
 * and reads one frame ahead, since the sample rate and channel count must be known before
 * playback. Read then decodes frames on demand, keeping what the caller's buffer could not hold
 * for the next call. All stream access goes through Fill, which treats a short stream as the end.
 */
using NLayer;

namespace Town.Engine;

/// <summary>
/// MP3 by NLayer's frame decoder, fed frame by frame as the stream brings them: a leading ID3 tag is skipped,
/// and bytes that are no frame header are passed over until one is found.
/// </summary>
public sealed class Mp3RadioDecoder : IRadioDecoder
{
    private readonly Stream _stream;
    private readonly MpegFrameDecoder _decoder = new();
    /// <summary>
    /// Room for one decoded frame at its largest: 1152 samples for each of two channels.
    /// </summary>
    private readonly float[] _pcm = new float[1152 * 2];
    private readonly byte[] _header = new byte[4];
    private Mp3Frame? _pending;
    private int _pcmStart;
    private int _pcmCount;
    /// <summary>
    /// Bytes of _header already read by SkipId3, which NextFrame must not read again.
    /// </summary>
    private int _headerFilled;

    public Mp3RadioDecoder(Stream stream)
    {
        _stream = stream;
        SkipId3();
        _pending = NextFrame() ?? throw new InvalidDataException("no MPEG audio frame");
        SampleRate = _pending.SampleRate;
        Channels = _pending.Channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int Read(float[] buffer)
    {
        var written = 0;
        while (written < buffer.Length)
        {
            if (_pcmCount == 0)
            {
                // The frame read by the constructor comes first, so the opening audio is not lost.
                var frame = _pending ?? NextFrame();
                _pending = null;
                // At the end of the stream the samples gathered so far are returned; 0 tells the
                // caller there are no more.
                if (frame is null) break;
                // A frame of another format would garble playback: it is left out.
                if (frame.SampleRate != SampleRate || frame.Channels != Channels) continue;
                _pcmStart = 0;
                _pcmCount = _decoder.DecodeFrame(frame, _pcm, 0);
                if (_pcmCount == 0) continue;
            }
            var n = Math.Min(_pcmCount, buffer.Length - written);
            Array.Copy(_pcm, _pcmStart, buffer, written, n);
            _pcmStart += n;
            _pcmCount -= n;
            written += n;
        }
        return written;
    }

    private void SkipId3()
    {
        if (!Fill(_header, 0, 3)) throw new InvalidDataException("empty stream");
        if (_header[0] != 'I' || _header[1] != 'D' || _header[2] != '3')
        {
            // These three bytes are already audio data, so they stay as the start of the first
            // header and NextFrame reads just one more.
            _headerFilled = 3;
            return;
        }
        var rest = new byte[7];
        if (!Fill(rest, 0, 7)) throw new InvalidDataException("cut ID3 tag");
        // The size holds seven bits per byte: 0, 0, 2, 1 gives 2 * 128 + 1 = 257 bytes after the
        // ten-byte tag header.
        var size = (rest[3] << 21) | (rest[4] << 14) | (rest[5] << 7) | rest[6];
        var skip = new byte[4096];
        while (size > 0)
        {
            var n = _stream.Read(skip, 0, Math.Min(size, skip.Length));
            if (n <= 0) throw new InvalidDataException("cut ID3 tag");
            size -= n;
        }
    }

    private Mp3Frame? NextFrame()
    {
        if (!Fill(_header, _headerFilled, 4 - _headerFilled)) return null;
        _headerFilled = 0;
        // Slide a byte at a time until the four bytes are a frame header.
        while (Mp3Frame.LengthOf(_header, out _, out _, out _, out _) == 0)
        {
            Array.Copy(_header, 1, _header, 0, 3);
            if (!Fill(_header, 3, 1)) return null;
        }
        var data = new byte[Mp3Frame.LengthOf(_header, out _, out _, out _, out _)];
        _header.CopyTo(data, 0);
        // A frame cut off by the end of the stream is dropped, and counts as the end.
        if (!Fill(data, 4, data.Length - 4)) return null;
        return Mp3Frame.From(data);
    }

    private bool Fill(byte[] into, int offset, int count)
    {
        while (count > 0)
        {
            var n = _stream.Read(into, offset, count);
            if (n <= 0) return false;
            offset += n;
            count -= n;
        }
        return true;
    }

    public void Dispose()
    {
    }
}
