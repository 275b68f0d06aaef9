using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Esc closes the topmost open panel by pressing that panel's own close control, so the panel runs its
/// usual closing steps; with no panel open Esc does nothing.
/// </summary>
public class EscapeCloser : Behaviour
{
    protected override void Update()
    {
        if (!Input.WasPressed(InputKey.Escape)) return;
        var top = TopmostOpenPanel();
        if (top?.closeButton is { } close && close.IsInteractable()) close.Press();
    }

    private EscClosesPanel? TopmostOpenPanel()
    {
        EscClosesPanel? top = null;
        var topOrder = int.MinValue;
        foreach (var panel in Game.FindObjectsOfType<EscClosesPanel>())
        {
            if (!panel.GameObject.ActiveInHierarchy) continue;
            var order = panel.GetComponentInParent<Canvas>()?.SortingOrder ?? 0;
            // Within one canvas a later panel is drawn over an earlier one.
            if (order >= topOrder)
            {
                top = panel;
                topOrder = order;
            }
        }
        return top;
    }
}
