using System.Numerics;
using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// Noto Sans regular and bold, baked at a few pixel sizes on demand; a text is drawn with the smallest
/// baked size at least as large as asked, scaled down, so it stays sharp at any window size. Each baked
/// font holds the letters its texts have needed (<see cref="GlyphSet"/>) and is baked again when a text
/// brings a new one. Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    private readonly string _regularFile;
    private readonly string _boldFile;
    private readonly Dictionary<(bool Bold, int Size), BakedFont> _fonts = new();

    private sealed class BakedFont(GlyphSet glyphs)
    {
        public GlyphSet Glyphs { get; } = glyphs;

        public Raylib_cs.Font Font { get; set; }
    }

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
    public long TextureBytes => _fonts.Values.Sum(f => (long)f.Font.Texture.Width * f.Font.Texture.Height * 2);

    /// <summary>The font baked at the size for <paramref name="pixelSize"/>, holding every letter of <paramref name="text"/> (composed).</summary>
    private Raylib_cs.Font Get(bool bold, float pixelSize, string text)
    {
        var size = BakedSizeFor(pixelSize);
        if (!_fonts.TryGetValue((bold, size), out var baked))
        {
            baked = new BakedFont(new GlyphSet(size));
            baked.Glyphs.Take(text);
            baked.Font = Bake(bold, size, baked.Glyphs);
            _fonts[(bold, size)] = baked;
        }
        else if (baked.Glyphs.Take(text))
        {
            var old = baked.Font;
            baked.Font = Bake(bold, size, baked.Glyphs);
            // Texts drawn with the old atlas this frame are still queued: they go out before it does.
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(old);
        }
        return baked.Font;
    }

    private unsafe Raylib_cs.Font Bake(bool bold, int size, GlyphSet glyphs)
    {
        var cps = glyphs.Codepoints();
        var font = RL.LoadFontEx(bold ? _boldFile : _regularFile, size, cps, cps.Length);
        // Each letter's own picture is only the atlas's source; drawing reads the atlas.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        // Buckets are at most 1.5 times apart, so plain bilinear shrinking stays sharp without mipmaps.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public Vector2 Measure(string text, bool bold, float pixelSize)
    {
        var prepared = TextCodepoints.Prepare(text);
        return RL.MeasureTextEx(Get(bold, pixelSize, prepared), prepared, pixelSize, 0);
    }

    public void Draw(string text, Vector2 topLeft, bool bold, float pixelSize, Raylib_cs.Color color)
    {
        var prepared = TextCodepoints.Prepare(text);
        RL.DrawTextEx(Get(bold, pixelSize, prepared), prepared, topLeft, pixelSize, 0, color);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f.Font);
        _fonts.Clear();
    }
}
