using System.Buffers.Binary;

namespace Town.Server.Radio;

/// <summary>
/// The numbered fields of an Ogg page header: its granule position and sequence number, rewritten for each
/// listener so that its stream counts from its own start, and the checksum that covers the whole page.
/// </summary>
internal static class OggPageHeader
{
    private const int GranuleOffset = 6;
    private const int SequenceOffset = 18;
    private const int ChecksumOffset = 22;
    private static readonly uint[] Table = BuildTable();

    public static long Granule(ReadOnlySpan<byte> page) => BinaryPrimitives.ReadInt64LittleEndian(page[GranuleOffset..]);

    /// <summary>A copy of the page with another granule position and sequence number, its checksum made anew.</summary>
    public static byte[] Renumbered(ReadOnlySpan<byte> page, long granule, int sequence)
    {
        var copy = page.ToArray();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(GranuleOffset), granule);
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(SequenceOffset), sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(ChecksumOffset), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(ChecksumOffset), Checksum(copy));
        return copy;
    }

    /// <summary>Ogg's CRC-32: polynomial 0x04C11DB7, no reflection, starting from 0.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (var b in data) crc = (crc << 8) ^ Table[(int)(((crc >> 24) ^ b) & 0xFF)];
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var bit = 0; bit < 8; bit++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
