namespace Town.Engine;

/// <summary>Tells layout groups the size a child would like, or to leave it out.</summary>
public class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }

    /// <summary>Negative: not set (the child's own size is used).</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;
}
