/*
 * Shows the home at its level and runs the countdown of its upgrade. Start draws the stored level
 * and resumes an upgrade already running; later changes arrive as socket replies through
 * EventUpHome, which starts a countdown, completes it or shows a refusal. FixedUpdate calls
 * UpdateTimer, which asks the server for completion when the time is up, and CompleteUpHome then
 * stores and draws the home sent back. These steps share the stored home's IsUplevel flag and the
 * inherited CurrentResttime.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>
/// The player's home on the home street: its picture, scale and road-side strip by level, and while an
/// upgrade runs the construction overlay with its countdown. The countdown's end sends the completion; the
/// level changes only with the server's reply.
/// </summary>
public class HomeLevelInfor : UpgradeCountdown
{
    /// <summary>
    /// Ordered by level from 1, so LevelArt reads index level - 1: level 2 is the second row, with
    /// scale 1.1 by 0.8.
    /// </summary>
    private static readonly (string Home, Vector3 Scale, string RoadSide)[] s_levels =
    [
        ("Home/homelv1", new Vector3(1, 1, 1), "Quarters/RoadSide/RoadSidelv1"),
        ("Home/HomeLv2", new Vector3(1.1f, 0.8f, 1), "Home/RoadSide/RoadSideHomelv2"),
        ("Home/HomeLv3", new Vector3(0.77f, 0.8f, 1), "Home/RoadSide/RoadSideHomelv3"),
        ("Home/HomeLv4", new Vector3(0.9f, 0.9f, 1), "Home/RoadSide/RoadSideHomelv4"),
    ];

    public GameObject? Canvas;
    public SpriteRenderer? RoadSide;
    public GameObject? BuildingHome;
    public Text? TimeCount;

    public static HomeLevelInfor? Instance => Game.CurrentOrNull?.Instances.Get<HomeLevelInfor>();

    /// <summary>The home picture, road-side picture and scale of a level, or null outside 1 to 4.</summary>
    public static (string Home, Vector3 Scale, string RoadSide)? LevelArt(int level) =>
        level is >= 1 and <= 4 ? s_levels[level - 1] : null;

    protected override void Awake()
    {
        Game.Instances.Register(this);
        var main = WebSocketMain.Instance.Channel;
        // A handler receives only the decoded record, so each lambda passes its kind along for
        // EventUpHome to tell start from completion.
        main.On<ResponseUpHome>("UserUpdateHome", r => EventUpHome("UserUpdateHome", r), this);
        main.On<ResponseUpHome>("UserUpdateHomeComplete", r => EventUpHome("UserUpdateHomeComplete", r), this);
        main.On<BaseData>("UserUpdateHomeErr", r => EventUpHome("UserUpdateHomeErr", r), this);
    }

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    protected override void Start()
    {
        Game.Services.App.RunInBackground = true;
        isStarted = true;
        var home = DataCenter.Instance.GameLevelInfor?.Home;
        // Draws level 1 while no home is stored.
        SetSpriveAndScaleHome(home?.Level ?? 1);
        if (home is not { IsUplevel: true }) return;
        Canvas?.SetActive(true);
        BuildingHome?.SetActive(true);
        if (NextStep(DataCenter.Instance.HomeBaseLevels, home.Level) is not { } step) return;
        // A resumed upgrade has used part of its time, so the rest is worked out from the step's
        // length and the home's two time values, unlike the full length a new upgrade gets.
        CurrentResttime = RestSeconds(step.Time, home.TimeAdded, home.CurrentTime);
        StartCounter();
    }

    protected override void FixedUpdate() => UpdateTimer();

    /// <summary>The reaction to a home reply, on the main thread.</summary>
    public void EventUpHome(string kind, object reply)
    {
        // A start or completion needs a reply with data; without it, or with another kind, nothing
        // happens. The refusal ignores its payload.
        switch (kind, reply)
        {
            case ("UserUpdateHome", ResponseUpHome { data: { } home }): StartCalculatorTime(home); break;
            case ("UserUpdateHomeComplete", ResponseUpHome { data: { } home }): CompleteUpHome(home); break;
            case ("UserUpdateHomeErr", _): Toast.Show("Không thể nâng cấp!", 3, ToastColor.Blue); break;
        }
    }

    public void StartCalculatorTime(HomeLevel home)
    {
        Canvas?.SetActive(true);
        BuildingHome?.SetActive(true);
        if (NextStep(DataCenter.Instance.HomeBaseLevels, home.Level) is not { } step) return;
        // The step's time is multiplied by 60 to give seconds: a step of 30 starts at 1800.
        CurrentResttime = step.Time * 60;
        StartCounter();
        // Keeps the stored home if there is one, otherwise stores the one from the reply.
        // UpdateTimer idles until this flag is true, and CurrentResttime must be set by then: a
        // flag raised over a zero time would send the completion at the next fixed step.
        if (DataCenter.Instance.GameLevelInfor is { } levels) (levels.Home ??= home).IsUplevel = true;
        HandleSendDataWS.SendUpdateYellowGold();
    }

    public void CompleteUpHome(HomeLevel home)
    {
        // Replaces the whole record, so both the level and the running flag are now the server's.
        if (DataCenter.Instance.GameLevelInfor is { } levels) levels.Home = home;
        SetSpriveAndScaleHome(home.Level);
    }

    public void UpdateTimer()
    {
        var home = DataCenter.Instance.GameLevelInfor?.Home;
        if (home is not { IsUplevel: true }) return;
        if (TimeCount is { GameObject.ActiveInHierarchy: true }) TimeCount.Value = Format(CurrentResttime);
        if (CurrentResttime > 0) return;
        // Cleared before the completion is sent, so the next fixed step returns at the check above
        // and the request is not repeated while the reply is on its way.
        home.IsUplevel = false;
        Canvas?.SetActive(false);
        BuildingHome?.SetActive(false);
        HandleSendDataWS.SendDataCompleteUpHome();
    }

    public Sprite? GetSpriteHome(int level) => LevelArt(level) is { } art ? Game.Resources.LoadSprite(art.Home) : null;

    /// <summary>Draws the home at a level; a level outside 1 to 4 or a missing picture changes nothing.</summary>
    public void SetSpriveAndScaleHome(int level)
    {
        // Both lookups come before the first change, so the home never gets a new scale with its
        // old picture.
        if (GetSpriteHome(level) is not { } sprite || LevelArt(level) is not { } art) return;
        Transform.LocalScale = art.Scale;
        if (GetComponent<SpriteRenderer>() is { } picture) picture.Sprite = sprite;
        if (RoadSide is not null) RoadSide.Sprite = Game.Resources.LoadSprite(art.RoadSide);
    }
}
