namespace Town.Engine;

/// <summary>A UI control that can be disabled; a disabled control, or one in a non-interactable group, ignores the pointer.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The picture that shows the control (tinted grey while disabled).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable itself and inside no group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Engine.RectTransform) GameObject.AddComponent<RectTransform>();
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }
}
