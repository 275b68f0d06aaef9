/*
 * Finds a picture's dimensions by parsing only as far as the first XML element, so the body of a
 * large drawing is left unread. ReadFile opens the file and hands the stream to Read, which
 * combines the results of ParseViewBox and ParseLength. Text that isn't well-formed, another root
 * element or no usable dimension gives null, while file and stream errors reach the caller.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Town.Engine;

/// <summary>Reads the size of an SVG picture from its root element (width/height, else the viewBox) without rendering it.</summary>
public static class SvgSize
{
    public static Vector2? Read(Stream svg)
    {
        // A DOCTYPE is skipped instead of raising an exception, and without a resolver nothing
        // external is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
        using var reader = XmlReader.Create(svg, settings);
        try
        {
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                var box = ParseViewBox(reader.GetAttribute("viewBox"));
                var w = ParseLength(reader.GetAttribute("width"));
                var h = ParseLength(reader.GetAttribute("height"));
                // Explicit width and height win over the viewBox, but only when both are positive.
                if (w is > 0 && h is > 0) return new Vector2(w.Value, h.Value);
                if (box is { } b)
                {
                    // One given dimension keeps the viewBox's proportions.
                    if (w is > 0) return new Vector2(w.Value, w.Value * b.Y / b.X);
                    // For a 200 by 100 viewBox, a height of 50 alone gives a width of 50 * 200 /
                    // 100 = 100.
                    if (h is > 0) return new Vector2(h.Value * b.X / b.Y, h.Value);
                    return b;
                }
                return null;
            }
        }
        catch (XmlException)
        {
            return null;
        }
        return null;
    }

    public static Vector2? ReadFile(string path)
    {
        using var f = File.OpenRead(path);
        return Read(f);
    }

    private static Vector2? ParseViewBox(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        // The four values are min-x, min-y, width and height; only the last two are parsed, so "0
        // 0 200 100" gives (200, 100).
        var parts = s.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ||
            !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
            return null;
        return new Vector2(w, h);
    }

    /// <summary>
    /// Converts to pixels at 96 per inch, so "72pt" gives 96; percentages and unlisted units give
    /// null.
    /// </summary>
    private static float? ParseLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        s = s.Trim();
        if (s.EndsWith('%')) return null;
        // The exponent letter counts as part of the number, so "1e2px" splits into "1e2" and "px".
        // "2em" leaves "2e" as its number, which fails to parse and gives null.
        var unit = new string(s.SkipWhile(c => char.IsDigit(c) || c is '.' or '-' or '+' or 'e' or 'E').ToArray()).Trim();
        var number = s[..^unit.Length].Trim();
        if (unit.Length > 0 && unit.StartsWith('e')) return null;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return null;
        return unit.ToLowerInvariant() switch
        {
            "" or "px" => v,
            "pt" => v * 96f / 72f,
            "pc" => v * 16f,
            "mm" => v * 96f / 25.4f,
            "cm" => v * 96f / 2.54f,
            "in" => v * 96f,
            _ => null,
        };
    }
}
