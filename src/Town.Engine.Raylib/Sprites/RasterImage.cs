namespace Town.Engine.Raylib;

/// <summary>
/// A sprite picture turned into pixels: straight-alpha RGBA rows, top row first, with the picture's own
/// size in SVG units (100 of them make one world unit).
/// </summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] rgba, float unitWidth, float unitHeight)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        UnitWidth = unitWidth;
        UnitHeight = unitHeight;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public float UnitWidth { get; }

    public float UnitHeight { get; }

    /// <summary>The pixel at (x, y) as 0xRRGGBBAA.</summary>
    public uint PixelAt(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
    }
}
