using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>The supermarket's girl: a tap opens the lucky wheel while its event runs.</summary>
public class SupperMarket : Behaviour
{
    public const string EventOff = "Sự kiện không diễn ra";

    public static SupperMarket? Instance => Game.CurrentOrNull?.Instances.Get<SupperMarket>();

    protected override void Awake()
    {
        Game.Instances.Register(this);
        Game.Taps.Route(ConstCollider.GrilSm, _ => { if (!HandleAllButtonGame.IsCanvasOn) ShowSpinGame(); }, this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<SupperMarket>() == this) Game.Instances.Unregister(this);
    }

    public void ShowSpinGame()
    {
        if (DataCenter.Instance.DataConfig?.SpinGame != true)
        {
            Toast.Show(EventOff, 3, ToastColor.Blue);
            return;
        }
        if (SpinWheel.Instance is not { } wheel) return;
        HandleAllButtonGame.SetCanvasOn(wheel.panel);
        // A button left resting by a spin that is over (or never answered) responds again.
        if (!wheel.IsSpinning) HandleAllButtonGame.Instance?.EnableBtnPlaySpinGame();
    }
}
