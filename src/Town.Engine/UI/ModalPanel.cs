namespace Town.Engine;

/// <summary>
/// Marks a panel that covers the scene: it is on the game's <see cref="PanelStack"/> exactly while it is
/// shown, however it gets shown, hidden or destroyed. Its close control is what Esc presses.
/// </summary>
public class ModalPanel : Behaviour
{
    public Button? closeButton;

    protected override void OnEnable() => Game.Panels.Push(this);

    protected override void OnDisable() => Game.Panels.Remove(this);
}
