namespace Town.Engine;

/// <summary>One line of a text (lines are cut at each line break).</summary>
public sealed class TextLine
{
    public List<TextSpan> Spans { get; } = new();

    public string PlainText => string.Concat(Spans.Select(s => s.Text));
}
