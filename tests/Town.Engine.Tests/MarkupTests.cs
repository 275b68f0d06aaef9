/*
 * Checks how TextMarkup.Parse turns colour, size and bold tags into lines of styled spans, by
 * writing the result as one string and comparing it with a table.
 */
namespace Town.Engine.Tests;

public class MarkupTests
{
    /// <summary>
    /// Six-digit colours gain full alpha, a closed inner size gives way to the outer one, unmatched
    /// or malformed tags stay as literal text, and an empty line is kept without spans.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // markup, expected lines as "text[colour,size,b]" runs separated by "|", lines by " / "
        { "plain", "plain[FFFFFFFF,20,]" },
        { "<color=#58E524>Lan</color>:", "Lan[58E524FF,20,]|:[FFFFFFFF,20,]" },
        { "<color=#FFFFFF><size=30>Áo</size></color>\n<color=#FFFFFF>Cấp cần</color>:<color=#FFFF05>3</color>",
          "Áo[FFFFFFFF,30,] / Cấp cần[FFFFFFFF,20,]|:[FFFFFFFF,20,]|3[FFFF05FF,20,]" },
        { "<b>Điểm</b> 5", "Điểm[FFFFFFFF,20,b]| 5[FFFFFFFF,20,]" },
        { "a < b </color> <size=x>", "a < b </color> <size=x>[FFFFFFFF,20,]" },
        { "<color=#FF000080>half</color>", "half[FF000080,20,]" },
        { "<size=10><size=40>in</size>out</size>", "in[FFFFFFFF,40,]|out[FFFFFFFF,10,]" },
        { "one\n\ntwo", "one[FFFFFFFF,20,] /  / two[FFFFFFFF,20,]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_styled_lines(string markup, string expected)
    {
        var layout = TextMarkup.Parse(markup, Color.White, 20, false);
        // ToHex starts with one extra character before the digits, which the range drops.
        var actual = string.Join(" / ", layout.Lines.Select(l =>
            string.Join("|", l.Spans.Select(s => $"{s.Text}[{s.Color.ToHex()[1..]},{s.Size},{(s.Bold ? "b" : "")}]"))));
        Assert.Equal(expected, actual);
    }
}
