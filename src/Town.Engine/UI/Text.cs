namespace Town.Engine;

/// <summary>A UI text with optional rich-text markup (&lt;color=#RRGGBB&gt;, &lt;size=N&gt;, &lt;b&gt;, line breaks).</summary>
public class Text : Graphic
{
    [NotCopied] private TextLayout? _cached;
    [NotCopied] private (string, Color, float, bool, float, TextAnchor, bool, bool) _cacheKey;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string Value { get; set; } = string.Empty;

    public float FontSize { get; set; } = 14;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool RichText { get; set; } = true;

    /// <summary>Wrap at the rectangle's width (otherwise lines overflow it).</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Where an input field's caret stands in the text (UTF-16 index), when it has the focus.</summary>
    [NotCopied] internal int? CaretIndex;

    /// <summary>The text without markup, as a reader sees it.</summary>
    public string PlainText => RichText ? TextMarkup.Strip(Value) : Value;

    /// <summary>The layout at a given scale (list units per canvas unit); cached while nothing changes.</summary>
    public TextLayout GetLayout(float unitScale = 1f)
    {
        var key = (Value, Color, FontSize, Bold, unitScale, Alignment, Wrap, RichText);
        if (_cached != null && key == _cacheKey)
        {
            _cached.CaretIndex = CaretIndex;
            return _cached;
        }
        var layout = TextMarkup.Parse(Value, Color, FontSize * unitScale, Bold, RichText);
        layout.Alignment = Alignment;
        layout.Wrap = Wrap;
        layout.LineSpacing = LineSpacing;
        layout.CaretIndex = CaretIndex;
        _cached = layout;
        _cacheKey = key;
        return layout;
    }

    internal override void AddDrawItem(List<DrawItem> list, in UiDrawContext ctx)
    {
        if (Value.Length == 0 && CaretIndex == null) return;
        var item = new DrawItem
        {
            Kind = DrawKind.Text,
            // For texts the colour is a tint over the spans' own colours (the group's fading).
            Color = new Color(1, 1, 1, ctx.Alpha),
            Text = GetLayout(ctx.UnitScale),
            Clip = ctx.Clip,
            Source = this,
            UvMax = System.Numerics.Vector2.One,
        };
        ctx.SetCorners(ref item, RectTransform, RectTransform.Rect);
        list.Add(item);
    }
}
