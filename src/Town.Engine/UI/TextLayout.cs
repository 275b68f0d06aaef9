namespace Town.Engine;

/// <summary>A text as the backend lays it out: styled lines, alignment in its box, wrapping at the box's width.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();

    /// <summary>The base font size in the draw list's units.</summary>
    public float FontSize { get; set; }

    public TextAnchor Alignment { get; set; }

    /// <summary>Wrap words at the box's width (otherwise lines overflow).</summary>
    public bool Wrap { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>For a focused input: draw a caret before this UTF-16 index of <see cref="PlainText"/> (null: no caret). It blinks by being present or not.</summary>
    public int? CaretIndex { get; set; }

    /// <summary>The text without markup, lines joined by line breaks.</summary>
    public string PlainText => string.Join("\n", Lines.Select(l => l.PlainText));
}
