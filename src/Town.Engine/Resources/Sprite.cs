using System.Numerics;

namespace Town.Engine;

/// <summary>A picture by resource path, with its size in world units (100 picture units make one) and its pivot.</summary>
public sealed class Sprite
{
    public Sprite(string path, string? filePath, Vector2 pixelSize, Vector2? pivot = null)
    {
        Path = path;
        FilePath = filePath;
        PixelSize = pixelSize;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public const float PixelsPerUnit = 100f;

    /// <summary>The resource path the game asked for ("Goods/Mango/Mango").</summary>
    public string Path { get; }

    /// <summary>The file behind it (.svg or .png); null for pictures made in code.</summary>
    public string? FilePath { get; }

    /// <summary>Width and height in picture units (SVG user units or PNG pixels).</summary>
    public Vector2 PixelSize { get; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size => PixelSize / PixelsPerUnit;

    /// <summary>The point the sprite is placed by, as a fraction of its size from the lower left.</summary>
    public Vector2 Pivot { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    public override string ToString() => $"sprite {Path}";
}
