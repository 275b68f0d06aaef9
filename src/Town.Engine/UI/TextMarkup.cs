/*
 * Turns marked-up text into lines of styled spans in one pass over the characters. Parse gathers
 * plain characters in a buffer and, at a tag that TryTag recognises, closes the current span and
 * works out the new style. Colour, size and bold are tracked apart, so tags of different kinds may
 * overlap without nesting, and styles carry on across line breaks. Strip runs the same parse and
 * keeps only the characters, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Town.Engine;

/// <summary>
/// Reads the rich-text markup of texts: &lt;color=#RRGGBB&gt; (or #RRGGBBAA), &lt;size=N&gt;, &lt;b&gt;, their
/// closing tags, and line breaks. Anything that is not a well-formed tag is kept as text; a closing tag
/// without its opening one is kept as text too.
/// </summary>
public static class TextMarkup
{
    public static TextLayout Parse(string text, Color color, float size, bool bold, bool rich = true)
    {
        var layout = new TextLayout { FontSize = size };
        var line = new TextLine();
        layout.Lines.Add(line);
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bolds = 0;
        var sb = new StringBuilder();
        Color curColor = color;
        float curSize = size;
        bool curBold = bold;

        // Closes the pending run in the style it was read with, so it must run before the style or
        // the line changes. An empty buffer adds no span.
        void Flush()
        {
            if (sb.Length == 0) return;
            line.Spans.Add(new TextSpan(sb.ToString(), curColor, curSize, curBold));
            sb.Clear();
        }

        // Derives the style from what is still open: the innermost colour and size, or the base
        // ones when none is left. Bold is a count, so in nested bold tags the first closing tag
        // leaves the text bold.
        void Restyle()
        {
            Flush();
            curColor = colors.Count > 0 ? colors.Peek() : color;
            curSize = sizes.Count > 0 ? sizes.Peek() : size;
            curBold = bold || bolds > 0;
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // Dropping the carriage return makes a CR LF pair count as one line break.
            if (ch == '\r') { i++; continue; }
            if (ch == '\n')
            {
                Flush();
                line = new TextLine();
                layout.Lines.Add(line);
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, size, out var kind, out var c, out var s, out var closing))
                    {
                        var handled = true;
                        switch (kind)
                        {
                            case 'c' when !closing: Flush(); colors.Push(c); Restyle(); break;
                            case 'c' when colors.Count > 0: Flush(); colors.Pop(); Restyle(); break;
                            case 's' when !closing: Flush(); sizes.Push(s); Restyle(); break;
                            case 's' when sizes.Count > 0: Flush(); sizes.Pop(); Restyle(); break;
                            case 'b' when !closing: Flush(); bolds++; Restyle(); break;
                            case 'b' when bolds > 0: Flush(); bolds--; Restyle(); break;
                            // A closing tag with nothing open lands here and stays as text.
                            default: handled = false; break;
                        }
                        if (handled)
                        {
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            // For a rejected tag only the '<' is kept and reading resumes right after it. In "a<3
            // <b>x" the first candidate "3 <b" fails, yet the real bold tag is still found.
            sb.Append(ch);
            i++;
        }
        Flush();
        return layout;
    }

    /// <summary>The text without markup.</summary>
    public static string Strip(string text) => Parse(text, Color.White, 1, false).PlainText;

    private static bool TryTag(ReadOnlySpan<char> tag, float baseSize, out char kind, out Color color, out float size, out bool closing)
    {
        kind = default;
        color = default;
        size = baseSize;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        // Tested before the closing branch because it serves both the opening and closing form.
        // The comparison is case-sensitive, so an upper-case B is not a tag.
        if (tag.SequenceEqual("b")) { kind = 'b'; return true; }
        if (closing)
        {
            if (tag.SequenceEqual("color")) { kind = 'c'; return true; }
            if (tag.SequenceEqual("size")) { kind = 's'; return true; }
            return false;
        }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"');
            if (!Color.TryParseHex(v, out color)) return false;
            kind = 'c';
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // The invariant culture makes "1.5" read the same on every system; unreadable, zero or
            // negative sizes leave the tag as text.
            if (!float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0) return false;
            kind = 's';
            return true;
        }
        return false;
    }
}
