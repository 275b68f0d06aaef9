/*
 * Turns an xwd dump of the whole display into an array of 0xRRGGBB pixels that tests can crop,
 * scale, measure and save. Capture runs the tool and passes its bytes to FromXwd, which reads the
 * header and converts each pixel through the colour masks. Crop and Scaled return new images with
 * their own arrays, and no method changes an existing one. Count and Dominant clip their rectangle
 * to the image, whereas At does not check its coordinates.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace Town.Desktop.Tests;

/// <summary>A screenshot of the test display, read from xwd's output, with pixel checks and PNG saving.</summary>
public sealed class ScreenImage
{
    /// <summary>
    /// Row by row from the top left, with no padding: pixel (x, y) is at y * Width + x.
    /// </summary>
    private readonly uint[] _rgb;

    private ScreenImage(int width, int height, uint[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel as 0xRRGGBB.</summary>
    public uint At(int x, int y) => _rgb[y * Width + x];

    public static ScreenImage Capture(string display)
    {
        var (code, output, error) = ExternalTool.Run("xwd", ["-root", "-silent"], display, TimeSpan.FromSeconds(20));
        if (code != 0) throw new InvalidOperationException($"xwd failed: {error.Trim()}");
        return FromXwd(output);
    }

    /// <summary>Reads a ZPixmap XWD dump of 24 or 32 bits per pixel.</summary>
    public static ScreenImage FromXwd(byte[] data)
    {
        // Header fields are 32-bit big-endian words addressed by index, whatever byte order the
        // pixels use.
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4));
        var headerSize = (int)Field(0);
        var format = Field(2);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var lsbFirst = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
        var colours = (int)Field(19);
        if (format != 2 || bitsPerPixel is not (24 or 32)) throw new NotSupportedException($"xwd format {format} with {bitsPerPixel} bits per pixel");

        // The pixels follow the header and a colour map of 12 bytes per entry, which has to be
        // skipped even though the masks give the colours.
        var pixels = headerSize + colours * 12;
        var rgb = new uint[width * height];
        var step = bitsPerPixel / 8;
        for (var y = 0; y < height; y++)
        {
            // Rows are stepped by the dump's own line length, which may include padding beyond
            // width * step.
            var row = pixels + y * bytesPerLine;
            for (var x = 0; x < width; x++)
            {
                var p = row + x * step;
                // Four-byte pixels are read as one word and three-byte ones are put together by
                // hand, both in the dump's byte order.
                uint v = step == 4
                    ? (lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(p)) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p)))
                    : lsbFirst ? (uint)(data[p] | data[p + 1] << 8 | data[p + 2] << 16) : (uint)(data[p] << 16 | data[p + 1] << 8 | data[p + 2]);
                rgb[y * width + x] = Channel(v, redMask) << 16 | Channel(v, greenMask) << 8 | Channel(v, blueMask);
            }
        }
        return new ScreenImage(width, height, rgb);
    }

    /// <summary>
    /// Moves the masked bits down and stretches them to 0 to 255. With mask 0xFF00, 0x123456 gives
    /// 0x34; with the five-bit mask 0x1F, 16 gives 16 * 255 / 31 = 131.
    /// </summary>
    private static uint Channel(uint value, uint mask)
    {
        // An empty mask would make max zero and the division fail.
        if (mask == 0) return 0;
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        var max = mask >> shift;
        return ((value & mask) >> shift) * 255 / max;
    }

    /// <summary>A part of the image (clipped to it).</summary>
    public ScreenImage Crop(int x, int y, int width, int height)
    {
        x = Math.Clamp(x, 0, Width); y = Math.Clamp(y, 0, Height);
        // Limited by what is left after the origin: in an image 1920 wide, x 1800 with width 300
        // gives 120. Nothing left gives an empty image.
        width = Math.Clamp(width, 0, Width - x); height = Math.Clamp(height, 0, Height - y);
        var rgb = new uint[width * height];
        for (var row = 0; row < height; row++)
            Array.Copy(_rgb, (y + row) * Width + x, rgb, row * width, width);
        return new ScreenImage(width, height, rgb);
    }

    /// <summary>The image blown up by a whole factor (nearest pixel), so checks written for the full window read a smaller one.</summary>
    public ScreenImage Scaled(int factor)
    {
        // Integer division maps each target pixel back to its source: with factor 2, columns 4 and
        // 5 both read column 2.
        var rgb = new uint[Width * factor * Height * factor];
        for (var y = 0; y < Height * factor; y++)
            for (var x = 0; x < Width * factor; x++)
                rgb[y * Width * factor + x] = _rgb[y / factor * Width + x / factor];
        return new ScreenImage(Width * factor, Height * factor, rgb);
    }

    /// <summary>Saves as artifacts/screenshots/NAME.png under the repository and returns the path.</summary>
    public string Save(string name)
    {
        var folder = Path.Combine(RepositoryPaths.Root, "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        // An existing picture of the same name is overwritten.
        var file = Path.Combine(folder, name + ".png");
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < _rgb.Length; i++)
        {
            var v = _rgb[i];
            rgba[i * 4] = (byte)(v >> 16);
            rgba[i * 4 + 1] = (byte)(v >> 8);
            rgba[i * 4 + 2] = (byte)v;
            rgba[i * 4 + 3] = 255;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // Copies the whole buffer at once, which relies on the bitmap's rows being exactly Width *
        // 4 bytes.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using (var stream = File.Create(file)) data.SaveTo(stream);
        return file;
    }

    /// <summary>Count of pixels in the rectangle for which <paramref name="match"/> holds.</summary>
    public int Count(int x, int y, int width, int height, Func<uint, bool> match)
    {
        // A rectangle wholly outside the image counts 0.
        var n = 0;
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + height); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + width); xx++)
                if (match(At(xx, yy))) n++;
        return n;
    }

    /// <summary>The most common colour in the rectangle.</summary>
    public uint Dominant(int x, int y, int width, int height)
    {
        var counts = new Dictionary<uint, int>();
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + height); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + width); xx++)
                counts[At(xx, yy)] = counts.GetValueOrDefault(At(xx, yy)) + 1;
        // First throws when the clipped rectangle holds no pixels, so the caller must pass one
        // that overlaps the image.
        return counts.OrderByDescending(kv => kv.Value).First().Key;
    }
}
