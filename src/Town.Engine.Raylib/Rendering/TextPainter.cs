/*
 * Breaks styled text into lines of measured runs, then either draws them or reports their size.
 * Draw and Measure both begin with Layout, which refills the two shared lists: _runs holds the
 * pieces of text in reading order, and _lines holds sizes plus a slice of _runs. The lists
 * describe only the latest call, so one instance must serve one call at a time. Draw then walks
 * the lines downwards and their runs rightwards.
 */
using System.Numerics;

namespace Town.Engine.Raylib;

/// <summary>
/// Lays out and draws a text's styled lines inside its box: words wrap at the box's width when asked,
/// lines stack by their largest run, and the block is aligned by the text's anchor.
/// </summary>
public sealed class TextPainter
{
    // Baked fonts span ascender to descender in their size; a little air between lines.
    private const float LineHeightFactor = 1.05f;

    private readonly FontLibrary _fonts;
    private readonly List<Run> _runs = new();
    private readonly List<(float Width, float Height, int First, int Count)> _lines = new();

    public TextPainter(FontLibrary fonts) => _fonts = fonts;

    private readonly record struct Run(string Text, Color Color, float Size, bool Bold, float Width);

    public void Draw(TextLayout layout, float left, float top, float width, float height, float sizeScale, Color tint)
    {
        Layout(layout, width, sizeScale);
        var total = 0f;
        foreach (var l in _lines) total += l.Height;
        // Text taller than the box overflows it: with height 100 and total 120, middle anchors
        // start 10 above top and lower anchors 20 above.
        var y = layout.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => top,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => top + (height - total) / 2,
            _ => top + height - total,
        };
        foreach (var line in _lines)
        {
            var x = layout.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => left,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => left + (width - line.Width) / 2,
                _ => left + width - line.Width,
            };
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                var run = _runs[i];
                // Runs of a line share its baseline: smaller runs sit lower.
                var runTop = y + (line.Height - run.Size * LineHeightFactor * layout.LineSpacing);
                var c = run.Color * tint;
                var color = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                // rounding errors do not add up along the line.
                _fonts.Draw(run.Text, new Vector2(MathF.Round(x), MathF.Round(runTop)), run.Bold, run.Size, color);
                x += run.Width;
            }
            y += line.Height;
        }
    }

    /// <summary>The size the text takes in pixels (for fitting boxes).</summary>
    public Vector2 Measure(TextLayout layout, float width, float sizeScale)
    {
        // With Wrap off the width has no effect; with it on, a single word wider than the box
        // still makes the result wider than asked.
        Layout(layout, width, sizeScale);
        var w = 0f;
        var h = 0f;
        foreach (var l in _lines)
        {
            w = MathF.Max(w, l.Width);
            h += l.Height;
        }
        return new Vector2(w, h);
    }

    private void Layout(TextLayout layout, float width, float sizeScale)
    {
        _runs.Clear();
        _lines.Clear();
        foreach (var line in layout.Lines)
        {
            var first = _runs.Count;
            var lineWidth = 0f;
            // Starting from the base font size gives a line without runs its height, so blank
            // lines still take up space.
            var lineSize = layout.FontSize * sizeScale;
            foreach (var span in line.Spans)
            {
                var size = span.Size * sizeScale;
                if (size <= 0.5f) continue;
                foreach (var word in Words(span.Text))
                {
                    var w = _fonts.Measure(word, span.Bold, size).X;
                    // Requiring lineWidth > 0 keeps an overlong word from leaving an empty line
                    // before it. Half a pixel of slack absorbs rounding: at width 100 with 60
                    // used, a word of 40.4 stays and one of 41 wraps.
                    if (layout.Wrap && lineWidth > 0 && lineWidth + w > width + 0.5f && !string.IsNullOrWhiteSpace(word))
                    {
                        EndLine(first, lineWidth, lineSize, layout.LineSpacing);
                        first = _runs.Count;
                        lineWidth = 0;
                        lineSize = size;
                    }
                    // When wrapping, leading spaces are dropped from every source line after the
                    // first, which keeps its indent.
                    if (lineWidth == 0 && _runs.Count == first && string.IsNullOrWhiteSpace(word) && _lines.Count > 0 && layout.Wrap) continue;
                    _runs.Add(new Run(word, span.Color, size, span.Bold, w));
                    lineWidth += w;
                    lineSize = MathF.Max(lineSize, size);
                }
            }
            EndLine(first, lineWidth, lineSize, layout.LineSpacing);
        }
    }

    /// <summary>
    /// The count comes from the current end of _runs, so a line must be closed before the next
    /// line's first run is added.
    /// </summary>
    private void EndLine(int first, float width, float size, float spacing) =>
        _lines.Add((width, size * LineHeightFactor * spacing, first, _runs.Count - first));

    /// <summary>Words with the spaces after them, so a wrapped line breaks between words.</summary>
    private static IEnumerable<string> Words(string text)
    {
        // Only the space character splits: "a  bc d" gives "a  ", "bc " and "d". Leading spaces
        // come out as a piece of their own.
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') continue;
            var end = i + 1;
            while (end < text.Length && text[end] == ' ') end++;
            yield return text[start..end];
            start = end;
            i = end - 1;
        }
        if (start < text.Length) yield return text[start..];
    }

    /// <summary>
    /// Clamping keeps tinted channels above 1 from wrapping round: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
