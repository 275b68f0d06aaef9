namespace Town.Engine.Raylib;

/// <summary>
/// The letters one baked font holds. Every letter the fonts know at every size would be an atlas of
/// megabytes for sizes that draw a title or a figure, so a font starts with what its texts will need and
/// takes in the rest as texts bring it: body sizes start with ASCII, the Vietnamese letters and the
/// punctuation (a Vietnamese text then costs no second bake), display sizes with only what they are
/// first asked to draw. "?" is always held: it stands for a letter no font has.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>From this baked size up a font starts with the letters of its first text alone.</summary>
    public const int DisplaySize = 64;

    private const int StandIn = '?';

    private static readonly int[] BodyStart =
    [
        .. Enumerable.Range(0x20, 0x7E - 0x20 + 1),
        .. Enumerable.Range(0x1EA0, 0x1EF9 - 0x1EA0 + 1),
        .. "ÀÁÂÃÈÉÊÌÍÒÓÔÕÙÚÝàáâãèéêìíòóôõùúýĂăĐđĨĩŨũƠơƯư".Select(c => (int)c),
        .. Enumerable.Range(0x2010, 0x2026 - 0x2010 + 1),
        0x20AB,
        .. Enumerable.Range(0x2190, 4),
    ];

    private readonly HashSet<int> _held = [];

    public GlyphSet(int bakedSize)
    {
        _held.Add(StandIn);
        if (bakedSize < DisplaySize) _held.UnionWith(BodyStart);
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
