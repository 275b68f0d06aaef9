using System.Numerics;
using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// Noto Sans regular and bold, baked at a few pixel sizes on demand; a text is drawn with the smallest
/// baked size at least as large as asked, scaled down, so it stays sharp at any window size.
/// Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    private readonly string _regularFile;
    private readonly string _boldFile;
    private readonly Dictionary<(bool Bold, int Size), Raylib_cs.Font> _fonts = new();

    public FontLibrary(string fontsFolder)
    {
        _regularFile = Path.Combine(fontsFolder, "NotoSans-Regular.ttf");
        _boldFile = Path.Combine(fontsFolder, "NotoSans-Bold.ttf");
        if (!File.Exists(_regularFile)) throw new FileNotFoundException("The game's font is missing.", _regularFile);
        if (!File.Exists(_boldFile)) _boldFile = _regularFile;
    }

    public static int BakedSizeFor(float pixelSize)
    {
        foreach (var s in Sizes)
            if (s >= pixelSize) return s;
        return Sizes[^1];
    }

    /// <summary>The baked fonts so far, as "regular 24, bold 32".</summary>
    public string Baked => string.Join(", ", _fonts.Keys.Order().Select(k => $"{(k.Bold ? "bold" : "regular")} {k.Size}"));

    /// <summary>Bytes of the baked atlases on the GPU (two bytes a pixel: grey and alpha).</summary>
    public long TextureBytes => _fonts.Values.Sum(f => (long)f.Texture.Width * f.Texture.Height * 2);

    public Raylib_cs.Font Get(bool bold, float pixelSize)
    {
        var size = BakedSizeFor(pixelSize);
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        var cps = TextCodepoints.All;
        font = RL.LoadFontEx(bold ? _boldFile : _regularFile, size, cps, cps.Length);
        // Buckets are at most 1.5 times apart, so plain bilinear shrinking stays sharp without mipmaps.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = font;
        return font;
    }

    public Vector2 Measure(string text, bool bold, float pixelSize) =>
        RL.MeasureTextEx(Get(bold, pixelSize), TextCodepoints.Prepare(text), pixelSize, 0);

    public void Draw(string text, Vector2 topLeft, bool bold, float pixelSize, Raylib_cs.Color color) =>
        RL.DrawTextEx(Get(bold, pixelSize), TextCodepoints.Prepare(text), topLeft, pixelSize, 0, color);

    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
