/*
 * Turns the bytes of one MPEG audio frame into the bit source NLayer decodes from. LengthOf needs
 * just the four header bytes, so a caller can learn how many bytes the frame spans before having
 * them all; From runs it again over the whole array and builds the frame. The decoder then draws
 * bits through ReadBits, which advances a position shared with Reset.
 */
using NLayer;

namespace Town.Engine;

/// <summary>One MPEG audio frame read whole from the stream, as NLayer's frame decoder takes it.</summary>
public sealed class Mp3Frame : IMpegFrame
{
    /// <summary>
    /// Columns stop at index 14 because LengthOf turns away 0 and 15 before the lookup.
    /// </summary>
    private static readonly int[,] BitRates =
    {
        // MPEG-1 layers I, II, III; MPEG-2/2.5 layer I; MPEG-2/2.5 layers II and III (kbit/s by index).
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };
    /// <summary>
    /// MPEG-1 rates; LengthOf halves them for MPEG-2 and quarters them for MPEG-2.5, so 44100
    /// becomes 22050 or 11025.
    /// </summary>
    private static readonly int[] Rates1 = [44100, 48000, 32000];

    /// <summary>
    /// The caller's array itself, not a copy, so it must stay unchanged while the frame is in use.
    /// </summary>
    private readonly byte[] _data;
    private int _bitPosition;

    private Mp3Frame(byte[] data, MpegVersion version, MpegLayer layer, int bitRateIndex, int bitRate, int sampleRateIndex, int sampleRate, int length)
    {
        _data = data;
        Version = version;
        Layer = layer;
        BitRateIndex = bitRateIndex;
        BitRate = bitRate;
        SampleRateIndex = sampleRateIndex;
        SampleRate = sampleRate;
        FrameLength = length;
        Reset();
    }

    public int SampleRate { get; }

    public int SampleRateIndex { get; }

    public int FrameLength { get; }

    public int BitRate { get; }

    public MpegVersion Version { get; }

    public MpegLayer Layer { get; }

    public MpegChannelMode ChannelMode => (MpegChannelMode)((_data[3] >> 6) & 3);

    public int ChannelModeExtension => (_data[3] >> 4) & 3;

    public int Channels => ChannelMode == MpegChannelMode.Mono ? 1 : 2;

    public int SampleCount => Layer == MpegLayer.LayerI ? 384 : Layer == MpegLayer.LayerIII && Version != MpegVersion.Version1 ? 576 : 1152;

    public int BitRateIndex { get; }

    public bool IsCopyrighted => (_data[3] & 0x08) != 0;

    /// <summary>
    /// The header bit is inverted: zero means a checksum follows the header.
    /// </summary>
    public bool HasCrc => (_data[1] & 0x01) == 0;

    public bool IsCorrupted => false;

    /// <summary>The length of the frame whose four header bytes these are, with its format; 0 when they are no frame header.</summary>
    public static int LengthOf(ReadOnlySpan<byte> header, out MpegVersion version, out MpegLayer layer, out int bitRate, out int sampleRate)
    {
        version = MpegVersion.Unknown;
        layer = MpegLayer.Unknown;
        bitRate = 0;
        sampleRate = 0;
        // A header starts with eleven set bits: all of the first byte and the top three of the
        // second.
        if (header.Length < 4 || header[0] != 0xFF || (header[1] & 0xE0) != 0xE0) return 0;
        version = ((header[1] >> 3) & 3) switch { 0 => MpegVersion.Version25, 2 => MpegVersion.Version2, 3 => MpegVersion.Version1, _ => MpegVersion.Unknown };
        layer = ((header[1] >> 1) & 3) switch { 1 => MpegLayer.LayerIII, 2 => MpegLayer.LayerII, 3 => MpegLayer.LayerI, _ => MpegLayer.Unknown };
        var bitRateIndex = header[2] >> 4;
        var rateIndex = (header[2] >> 2) & 3;
        if (version == MpegVersion.Unknown || layer == MpegLayer.Unknown || bitRateIndex is 0 or 15 || rateIndex == 3) return 0;
        var row = version == MpegVersion.Version1 ? (int)layer - 1 : layer == MpegLayer.LayerI ? 3 : 4;
        bitRate = BitRates[row, bitRateIndex] * 1000;
        sampleRate = Rates1[rateIndex] / (version switch { MpegVersion.Version1 => 1, MpegVersion.Version2 => 2, _ => 4 });
        var padding = (header[2] >> 1) & 1;
        if (layer == MpegLayer.LayerI) return (12 * bitRate / sampleRate + padding) * 4;
        var perSample = layer == MpegLayer.LayerIII && version != MpegVersion.Version1 ? 72 : 144;
        // Integer division drops the fraction and padding adds one byte: MPEG-1 layer III at 128
        // kbit/s and 44100 Hz gives 144 × 128000 / 44100 = 417, or 418 padded.
        return perSample * bitRate / sampleRate + padding;
    }

    /// <summary>A frame over its whole bytes (header first); null when they are not one.</summary>
    public static Mp3Frame? From(byte[] data)
    {
        var length = LengthOf(data, out var version, out var layer, out var bitRate, out var sampleRate);
        // Extra bytes after the frame are accepted, since ReadBits stops at FrameLength.
        if (length == 0 || length > data.Length) return null;
        return new Mp3Frame(data, version, layer, data[2] >> 4, bitRate, (data[2] >> 2) & 3, sampleRate, length);
    }

    /// <summary>
    /// Starts after the four header bytes and the two checksum bytes if present: bit 32 or 48.
    /// HasCrc reads the data, so the constructor must store it first.
    /// </summary>
    public void Reset() => _bitPosition = (4 + (HasCrc ? 2 : 0)) * 8;

    public int ReadBits(int bitCount)
    {
        if (bitCount is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
        // Too few bits left gives -1 and leaves the position where it was.
        if (_bitPosition + bitCount > FrameLength * 8) return -1;
        var value = 0;
        // Highest bit first: position 35 is byte 4, shifted right by 4.
        for (var i = 0; i < bitCount; i++, _bitPosition++)
            value = (value << 1) | ((_data[_bitPosition >> 3] >> (7 - (_bitPosition & 7))) & 1);
        return value;
    }
}
