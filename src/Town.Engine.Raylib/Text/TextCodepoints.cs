using System.Text;

namespace Town.Engine.Raylib;

/// <summary>
/// The characters the fonts are baked with: Latin with every Vietnamese letter (precomposed, including
/// Ơ, Ư, Đ and the U+1EA0..U+1EF9 block), common punctuation and the đồng sign.
/// </summary>
public static class TextCodepoints
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1: à á â ã è é ê ì í ò ó ô õ ù ú ý
        (0x0100, 0x017F), // Latin Extended-A: ă đ ĩ ũ
        (0x01A0, 0x01B0), // Ơ ơ Ư ư
        (0x0300, 0x0303), // combining marks left after normalisation
        (0x0309, 0x0309),
        (0x0323, 0x0323),
        (0x1EA0, 0x1EF9), // Vietnamese letters with tone marks
        (0x2010, 0x2026), // dashes, quotes, bullet, ellipsis
        (0x20AB, 0x20AB), // ₫
        (0x2190, 0x2193), // arrows
    ];

    public static int[] All { get; } = Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    private static readonly HashSet<int> Known = [.. All];

    public static bool Contains(int codepoint) => Known.Contains(codepoint);

    /// <summary>Composes decomposed input (typed or pasted) so each letter is one baked glyph.</summary>
    public static string Prepare(string text) => text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
}
