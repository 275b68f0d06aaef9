/*
 * Takes width and height from the file's first 24 bytes without decoding the picture; a short
 * file, wrong signature or non-positive size gives null.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Town.Engine;

/// <summary>Reads a PNG picture's pixel size from its header.</summary>
public static class PngSize
{
    public static Vector2? ReadFile(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(path);
        if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return null;
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return null;
        // Big-endian: bytes 00 00 01 00 read as 256.
        var w = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return w > 0 && h > 0 ? new Vector2(w, h) : null;
    }
}
