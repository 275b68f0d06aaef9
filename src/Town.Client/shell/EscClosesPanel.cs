using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Marks a panel that Esc may close, and the panel's own close control that closing goes through.</summary>
public class EscClosesPanel : Behaviour
{
    public Button? closeButton;
}
