namespace Town.Engine;

/// <summary>
/// The modal panels shown, in the order they were opened: a panel opened from another is above it, and
/// closing one (in any order) leaves the others as they were. World taps reach the scene only while it is
/// empty. Membership follows the panels' own <see cref="ModalPanel"/> components, so nothing is set by
/// hand and a panel hidden or destroyed by any means leaves the stack.
/// </summary>
public sealed class PanelStack
{
    private readonly List<ModalPanel> _panels = new();

    internal PanelStack()
    {
    }

    /// <summary>A panel covers the scene.</summary>
    public bool IsAnyOpen
    {
        get
        {
            foreach (var p in _panels)
                if (!p.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>The panels shown, bottom first (one already being destroyed is left out).</summary>
    public IReadOnlyList<GameObject> Open => _panels.Where(p => !p.IsDestroyed).Select(p => p.GameObject).ToList();

    /// <summary>The panel opened last and still shown, or null.</summary>
    public ModalPanel? Top
    {
        get
        {
            for (var i = _panels.Count - 1; i >= 0; i--)
                if (!_panels[i].IsDestroyed) return _panels[i];
            return null;
        }
    }

    public bool Contains(GameObject panel) => _panels.Any(p => p.GameObject == panel && !p.IsDestroyed);

    /// <summary>Shows <paramref name="panel"/> as a modal panel on top of the others.</summary>
    public void Show(GameObject? panel)
    {
        if (panel is null || panel.IsDestroyed) return;
        // A panel without the marker gets one; the marker going live pushes it, and one already open moves to the top.
        var modal = panel.GetComponent<ModalPanel>() ?? panel.AddComponent<ModalPanel>();
        var wasOpen = modal.IsActiveAndEnabled;
        modal.Enabled = true;
        if (!panel.ActiveSelf) panel.SetActive(true);
        if (wasOpen) Push(modal);
    }

    /// <summary>Hides <paramref name="panel"/>; it leaves the stack wherever it stood.</summary>
    public void Hide(GameObject? panel)
    {
        if (panel is null || panel.IsDestroyed) return;
        panel.SetActive(false);
    }

    internal void Push(ModalPanel panel)
    {
        _panels.Remove(panel);
        _panels.Add(panel);
    }

    internal void Remove(ModalPanel panel) => _panels.Remove(panel);
}
