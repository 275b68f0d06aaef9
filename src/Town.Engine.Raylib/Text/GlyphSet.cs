namespace Town.Engine.Raylib;

/// <summary>
/// The letters one baked font holds. Every Vietnamese letter at every size would be an atlas of
/// megabytes for sizes that draw a title or a figure, so a font starts small and takes in the letters
/// its texts bring: body sizes start with ASCII (most texts then need nothing more), display sizes with
/// only what they are first asked to draw. "?" is always held: it stands for a letter no font has.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>From this baked size up a font starts with the letters of its first text alone.</summary>
    public const int DisplaySize = 64;

    private const int StandIn = '?';

    private readonly HashSet<int> _held = [];

    public GlyphSet(int bakedSize)
    {
        _held.Add(StandIn);
        if (bakedSize >= DisplaySize) return;
        for (var c = 0x20; c <= 0x7E; c++) _held.Add(c);
    }

    public int Count => _held.Count;

    /// <summary>The held codepoints in order, as the font is baked with them.</summary>
    public int[] Codepoints()
    {
        var all = _held.ToArray();
        Array.Sort(all);
        return all;
    }

    public bool Holds(int codepoint) => _held.Contains(codepoint);

    /// <summary>
    /// Takes in the letters of <paramref name="text"/> (composed) that can be baked and are not held yet;
    /// true when there were any, and the font must be baked again.
    /// </summary>
    public bool Take(string text)
    {
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (!_held.Contains(c) && TextCodepoints.Contains(c)) grew |= _held.Add(c);
        }
        return grew;
    }
}
