/*
 * Feeds the shared upgrade panel with the car house's level, running flag, texts, backgrounds and
 * next table row, all read through DataCenter. Opening goes to the base's Open, and SendUpgrade
 * passes the request to HandleSendDataWS. The instance registers in Awake and unregisters in
 * OnDestroy, so Instance is null without a current game.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>The car house's upgrade panel.</summary>
public class UpgradeCarHouse : BuildingUpgradePanel
{
    public GameObject? chooseUpgradeCarHouse;

    public static UpgradeCarHouse? Instance => Game.CurrentOrNull?.Instances.Get<UpgradeCarHouse>();

    public CarHouseBaseLevel? nextBaseLevel => Offered as CarHouseBaseLevel;

    protected override GameObject? Panel => chooseUpgradeCarHouse;

    protected override (string Highest, string Running, string Title) Texts =>
        ("Nhà xe của bạn đã ở cấp cao nhất!", "Bạn đang nâng cấp nhà xe!", "Bạn có muốn nâng cấp nhà xe lên cấp {0} hay không ?");

    /// <summary>
    /// Order matters: UpgradeOffer.Background reads index level - 2, so level 3 takes the second
    /// entry, and it returns null unless the list holds exactly three.
    /// </summary>
    protected override IReadOnlyList<string> Backgrounds { get; } = ["Home/BgCarHouseLv2", "Home/BgCarHouseLv3", "Home/BgCarHouseLv4"];

    protected override (int Level, bool IsUplevel)? Building =>
        DataCenter.Instance.GameLevelInfor?.CarHouse is { } car ? (car.Level, car.IsUplevel) : null;

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    public void OnOpenPanelUpgradeCarHouse() => Open();

    public void RenderImageCarHouseBg(int level) => RenderBackground(level);

    protected override BaseLevelRow? NextRow(int level) => UpgradeCountdown.NextStep(DataCenter.Instance.CarHouseBaseLevels, level);

    protected override void SendUpgrade() => HandleSendDataWS.SendDataToupdateCarHouse();
}
