using System.Globalization;
using System.Text;

namespace Town.Server.Game;

/// <summary>
/// Player text on the wire: UTF-16 little-endian bytes as hexadecimal pairs. Decoding is strict:
/// an odd length, a non-hex digit or a broken surrogate pair is not text.
/// </summary>
internal static class HexText
{
    private static readonly Encoding Strict = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    public static string Encode(string text) => Convert.ToHexString(Encoding.Unicode.GetBytes(text));

    public static string? Decode(string? hex)
    {
        if (string.IsNullOrEmpty(hex) || hex.Length % 4 != 0) return null;
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>True when the hex text decodes to 1..maxCharacters characters, none of them control characters.</summary>
    public static bool IsPlayerText(string? hex, int maxCharacters)
    {
        var text = Decode(hex);
        if (text is null) return false;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
            count++;
        }
        return count >= 1 && count <= maxCharacters && text.Trim().Length > 0;
    }
}
