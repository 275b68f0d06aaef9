/*
 * Ties the home's data to the shared upgrade panel: its level and running flag come from
 * GameLevelInfor, its next step from HomeBaseLevels. The base's Open starts the panel, and
 * SendUpgrade hands the request to HandleSendDataWS. Awake and OnDestroy register and unregister
 * the object that Instance looks up.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>The home's upgrade panel.</summary>
public class UpgradeHome : BuildingUpgradePanel
{
    public GameObject? chooseUpgradeHome;

    public static UpgradeHome? Instance => Game.CurrentOrNull?.Instances.Get<UpgradeHome>();

    /// <summary>
    /// Null when nothing is offered or the offered row is not a HomeBaseLevel.
    /// </summary>
    public HomeBaseLevel? nextBaseLevel => Offered as HomeBaseLevel;

    protected override GameObject? Panel => chooseUpgradeHome;

    protected override (string Highest, string Running, string Title) Texts =>
        ("Nhà của bạn đã ở cấp cao nhất!", "Bạn đang nâng cấp nhà riêng!", "Bạn có muốn nâng cấp nhà lên cấp {0} hay không ?");

    protected override IReadOnlyList<string> Backgrounds { get; } = ["Home/BgHomeLv2", "Home/BgHomeLv3", "Home/BgHomeLv4"];

    protected override (int Level, bool IsUplevel)? Building =>
        DataCenter.Instance.GameLevelInfor?.Home is { } home ? (home.Level, home.IsUplevel) : null;

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    public void OnOpenPanelUpgradeHome() => Open();

    public void RenderImageHomeBg(int level) => RenderBackground(level);

    /// <summary>
    /// Looks for the row whose Level is level + 1, so a home at 3 gets row 4; a missing table or
    /// row gives null.
    /// </summary>
    protected override BaseLevelRow? NextRow(int level) => UpgradeCountdown.NextStep(DataCenter.Instance.HomeBaseLevels, level);

    protected override void SendUpgrade() => HandleSendDataWS.SendDataToupdateHome();
}
