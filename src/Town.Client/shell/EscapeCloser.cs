using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Esc closes the topmost open panel by pressing that panel's own close control, so the panel runs its
/// usual closing steps; a topmost panel without one (the loading overlay) keeps Esc from reaching the
/// panels beneath, and with no panel open Esc does nothing.
/// </summary>
public class EscapeCloser : Behaviour
{
    protected override void Update()
    {
        if (!Input.WasPressed(InputKey.Escape)) return;
        if (Game.Panels.Top?.closeButton is { } close && close.IsInteractable()) close.Press();
    }
}
