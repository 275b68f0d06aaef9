using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>
/// The builder on the home street and its chooser of what to upgrade: the home, the car house or a quarter.
/// An entry whose feature the server switched off answers "Bảo trì".
/// </summary>
public class Builder : Behaviour
{
    public GameObject? canvasChooseBuild;
    public Button? btnChooseQuarter;
    public Button? btnChooseHome;
    public Button? btnChooseUpCarHouse;
    public Button? btnClose;

    public static Builder? Instance => Game.CurrentOrNull?.Instances.Get<Builder>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    protected override void Start()
    {
        btnChooseHome?.OnClick.AddListener(OpenHomeUpgrade);
        btnChooseUpCarHouse?.OnClick.AddListener(OpenCarHouseUpgrade);
        btnChooseQuarter?.OnClick.AddListener(OpenQuarterUpgrade);
        btnClose?.OnClick.AddListener(() => HandleAllButtonGame.SetCanvasOff(canvasChooseBuild));
    }

    /// <summary>Shows the chooser when hidden, hides it when shown.</summary>
    public void ShowCanvasChooseBuild()
    {
        if (canvasChooseBuild is null) return;
        if (canvasChooseBuild.ActiveSelf) HandleAllButtonGame.SetCanvasOff(canvasChooseBuild);
        else HandleAllButtonGame.SetCanvasOn(canvasChooseBuild);
    }

    public void OpenHomeUpgrade() => Choose(c => c.UpdateHome, () => UpgradeHome.Instance?.OnOpenPanelUpgradeHome());

    public void OpenCarHouseUpgrade() => Choose(c => c.UpdateGara, () => UpgradeCarHouse.Instance?.OnOpenPanelUpgradeCarHouse());

    public void OpenQuarterUpgrade() => Choose(c => c.UpQuarter, () => UpgradeQuarter.Instance?.OnOpenPanelUpgradeQuarter());

    // The chooser gives way to the entry's panel; a refusing panel opens nothing, so the town takes taps again.
    private void Choose(Func<Config, bool> isOn, Action open)
    {
        HandleAllButtonGame.SetCanvasOff(canvasChooseBuild);
        if (DataCenter.Instance.DataConfig is { } config && isOn(config)) open();
        else Toast.Show("Bảo trì", 3, ToastColor.Blue);
    }
}
