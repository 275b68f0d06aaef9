using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>
/// The car house beside the home: one object made from its level's template under this spot, and while an
/// upgrade runs its countdown. Its level sets how many vehicles the player may keep.
/// </summary>
public class CarHouseLevelInfor : UpgradeCountdown
{
    /// <summary>Where the level's object stands under the spot.</summary>
    public static readonly Vector3 ObjectPosition = new(3, 1.77f, 0);

    public GameObject? Canvas;
    public Text? TimeCount;

    public static CarHouseLevelInfor? Instance => Game.CurrentOrNull?.Instances.Get<CarHouseLevelInfor>();

    /// <summary>The template of a level, or null outside 1 to 4.</summary>
    public static string? TemplateOf(int level) =>
        level is >= 1 and <= 4 ? "Home/CarHouse/CarHouseLv" + level.ToString(CultureInfo.InvariantCulture) : null;

    protected override void Awake()
    {
        Game.Instances.Register(this);
        var main = WebSocketMain.Instance.Channel;
        main.On<ResponseUpCarHouse>("UserUpdateGara", r => EventUpCarHouse("UserUpdateGara", r), this);
        main.On<ResponseUpCarHouse>("UserUpdateGaraComplete", r => EventUpCarHouse("UserUpdateGaraComplete", r), this);
    }

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    protected override void Start()
    {
        Game.Services.App.RunInBackground = true;
        isStarted = true;
        var car = DataCenter.Instance.GameLevelInfor?.CarHouse;
        CreateObjectAndScaleCarHouse(car?.Level ?? 1);
        if (car is not { IsUplevel: true }) return;
        Canvas?.SetActive(true);
        if (NextStep(DataCenter.Instance.CarHouseBaseLevels, car.Level) is not { } step) return;
        CurrentResttime = RestSeconds(step.Time, car.TimeAdded, car.CurrentTime);
        StartCounter();
    }

    protected override void Update() => UpdateTimer();

    /// <summary>The reaction to a car house reply, on the main thread.</summary>
    public void EventUpCarHouse(string kind, ResponseUpCarHouse reply)
    {
        if (reply.data is not { } car) return;
        if (kind == "UserUpdateGara") StartCalculatorTime(car);
        else if (kind == "UserUpdateGaraComplete")
        {
            if (DataCenter.Instance.UserInfo is { } user) user.NumberVehicle = car.Numb;
            CompleteUpCarHouse(car);
        }
    }

    public void StartCalculatorTime(CarHouseLevel carHouse)
    {
        Canvas?.SetActive(true);
        if (NextStep(DataCenter.Instance.CarHouseBaseLevels, carHouse.Level) is not { } step) return;
        CurrentResttime = step.Time * 60;
        StartCounter();
        if (DataCenter.Instance.GameLevelInfor is { } levels) (levels.CarHouse ??= carHouse).IsUplevel = true;
        HandleSendDataWS.SendUpdateYellowGold();
    }

    public void CompleteUpCarHouse(CarHouseLevel car)
    {
        if (DataCenter.Instance.GameLevelInfor is { } levels) levels.CarHouse = car;
        CreateObjectAndScaleCarHouse(car.Level);
    }

    public void UpdateTimer()
    {
        var car = DataCenter.Instance.GameLevelInfor?.CarHouse;
        if (car is not { IsUplevel: true }) return;
        if (TimeCount is { GameObject.ActiveInHierarchy: true }) TimeCount.Value = Format(CurrentResttime);
        if (CurrentResttime > 0) return;
        car.IsUplevel = false;
        Canvas?.SetActive(false);
        HandleSendDataWS.SendDataCompleteUpCarHouse();
    }

    /// <summary>Replaces whatever hangs under the spot by the object of a level; a level outside 1 to 4 leaves the spot empty.</summary>
    public void CreateObjectAndScaleCarHouse(int level)
    {
        foreach (var child in Transform.Children.ToList()) Destroy(child.GameObject);
        if (TemplateOf(level) is not { } path || Game.Resources.LoadTemplate(path) is not { } template) return;
        var made = Game.Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
        made.Transform.LocalPosition = ObjectPosition;
    }
}
