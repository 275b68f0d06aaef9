namespace Town.Engine;

/// <summary>A visible UI element (picture or text) on a rect transform under a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Engine.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this element's draw item; <paramref name="toTarget"/> maps canvas-world points to the list's space.</summary>
    internal abstract void AddDrawItem(List<DrawItem> list, in UiDrawContext ctx);
}
