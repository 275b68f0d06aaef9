using Town.Client.Buildings;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>
/// The level and the running upgrade of one quarter, set by its key ("KP1" .. "KP10"): it draws the quarter's
/// wall and roadside, shows the countdown while the quarter is upgraded and sends the completion at its end.
/// It hears its quarter's start on the channel of its key and the completion on "C" and its key.
/// </summary>
public class UpQuarter : UpgradeCountdown
{
    public string Key = "";
    public GameObject? wall;
    public SpriteRenderer? RoadSide;
    public GameObject? TimeCountObject;
    public Text? TimeCountText;
    public QuarterLevel? quarterLevel;

    private static DataCenter Store => DataCenter.Instance;

    protected override void Start()
    {
        Game.Services.App.RunInBackground = true;
        if (AllEventsQuarters.Instance is { } router) router.eventUpdateQuarter += EventUpdateQuarter;
        InitDataQuarter();
        isStarted = true;
    }

    protected override void OnDestroy()
    {
        if (AllEventsQuarters.Instance is { } router) router.eventUpdateQuarter -= EventUpdateQuarter;
    }

    protected override void Update()
    {
        if (Store.GameLevelInfor?.Quarter?.KPCurrent == Key) UpdateTimer();
    }

    /// <summary>The store's level record of this quarter, or null when it has none (level 1).</summary>
    public QuarterLevel? Stored => Store.GameLevelInfor?.Quarters?.FirstOrDefault(q => q?.KP == Key);

    public void InitDataQuarter()
    {
        if (Stored is { } level) AllEventsQuarters.Instance?.RenderWallWithLevel(level.Level, wall, RoadSide);
        else
        {
            if (wall is not null) AllEventsQuarters.AddWall(Game, 1, wall);
            if (RoadSide is not null) RoadSide.Sprite = Game.Resources.LoadSprite(AllEventsQuarters.RoadSidePicture(1));
        }
        SetUpTimeHaveUpgrade();
    }

    /// <summary>Picks up an upgrade of this quarter that was running when the tables were loaded.</summary>
    public void SetUpTimeHaveUpgrade()
    {
        var running = Store.GameLevelInfor?.Quarter;
        if (running is not { IsUplevel: true } || running.KPCurrent != Key || Stored is not { } level) return;
        quarterLevel = level;
        if (NextStep(Store.QuarterBaseLevels, level.Level) is not { } step) return;
        TimeCountObject?.SetActive(true);
        CurrentResttime = RestSeconds(step.Time, level.TimeAdded, running.CurrentTime);
        StartCounter();
    }

    /// <summary>This quarter's replies, on the main thread; the record was decoded once by the router.</summary>
    public void EventUpdateQuarter(string channel, ResponseUpQuarter reply)
    {
        if (reply.data is not { } data) return;
        if (channel == Key) StartCalculatorTime(data);
        else if (channel == "C" + Key) CompleteUpQuarter(data);
    }

    public void StartCalculatorTime(QuarterLevel data)
    {
        TimeCountObject?.SetActive(true);
        if (NextStep(Store.QuarterBaseLevels, data.Level) is not { } step) return;
        var levels = Store.GameLevelInfor ??= new GameLevelInfor();
        levels.Quarters ??= [];
        if (Stored is null) levels.Quarters.Add(data);
        quarterLevel = data;
        CurrentResttime = step.Time * 60;
        StartCounter();
        var running = levels.Quarter ??= new UpQuarterInfor();
        running.IsUplevel = true;
        running.KPCurrent = Key;
        HandleSendDataWS.SendUpdateYellowGold();
    }

    public void UpdateTimer()
    {
        var running = Store.GameLevelInfor?.Quarter;
        if (running is not { IsUplevel: true }) return;
        if (TimeCountText is { GameObject.ActiveInHierarchy: true }) TimeCountText.Value = Format(CurrentResttime);
        if (CurrentResttime > 0) return;
        TimeCountObject?.SetActive(false);
        if (quarterLevel is not null) HandleSendDataWS.SendDataToupdateQuarterComplte(Key, quarterLevel.Level);
        running.IsUplevel = false;
        running.KPCurrent = "";
    }

    public void CompleteUpQuarter(QuarterLevel data)
    {
        if (Stored is { } level)
        {
            level.Level = data.Level;
            level.TimeAdded = "";
        }
        else
        {
            ((Store.GameLevelInfor ??= new GameLevelInfor()).Quarters ??= []).Add(data);
        }
        AllEventsQuarters.Instance?.RenderWallWithLevel(data.Level, wall, RoadSide);
    }
}
