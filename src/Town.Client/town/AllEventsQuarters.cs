using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>
/// Hands each quarter upgrade reply, decoded once, to the upgrade component of its quarter: a start on the
/// channel named by the quarter's key, a completion on "C" and the key. Draws a quarter's level scenery, and
/// answers an advert's gold credit by asking for the gold.
/// </summary>
public class AllEventsQuarters : Behaviour
{
    /// <summary>Where a level's wall stands under the quarter's wall parent.</summary>
    public static readonly Vector3 WallPosition = new(0, -1.4f, 0);

    /// <summary>(channel, reply) on the main thread: "KP1" .. "KP10" for a start, "CKP1" .. "CKP10" for a completion.</summary>
    public event Action<string, ResponseUpQuarter>? eventUpdateQuarter;

    public static AllEventsQuarters? Instance => Game.CurrentOrNull?.Instances.Get<AllEventsQuarters>();

    public static string WallTemplate(int level) => "Quarters/Wall/Lv" + level.ToString(CultureInfo.InvariantCulture);

    public static string RoadSidePicture(int level) => "Quarters/RoadSide/RoadSidelv" + level.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        Game.Instances.Register(this);
        var main = WebSocketMain.Instance.Channel;
        main.On<ResponseUpQuarter>("UserUpdateQuarter", r => EventUpdateQuarters("UserUpdateQuarter", r), ShowError, this);
        main.On<ResponseUpQuarter>("UserUpdateQuarterComplete", r => EventUpdateQuarters("UserUpdateQuarterComplete", r), ShowError, this);
        main.On<BaseData>("UserUpdateQuarterErr", r => EventUpdateQuarters("UserUpdateQuarterErr", r), this);
        main.On<BaseData>("AddGoldAds", r => EventUpdateQuarters("AddGoldAds", r), this);
    }

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    /// <summary>The reaction to one reply, on the main thread.</summary>
    public void EventUpdateQuarters(string kind, object reply)
    {
        switch (kind, reply)
        {
            case ("UserUpdateQuarter", ResponseUpQuarter r):
                if (r.data is null) ShowError();
                else CheckQuarterAndSendEvent(r.data.KP, r);
                break;
            case ("UserUpdateQuarterComplete", ResponseUpQuarter r):
                if (r.data is null) ShowError();
                else CheckQuarterAndSendEventComplete(r.data.KP, r);
                break;
            case ("UserUpdateQuarterErr", _): Toast.Show("Không thể nâng cấp!", 3, ToastColor.Magenta); break;
            case ("AddGoldAds", _): HandleSendDataWS.SendUpdateYellowGold(); break;
        }
    }

    /// <summary>Sends a start on the quarter's own channel; a key outside "KP1" .. "KP10" sends nothing.</summary>
    public void CheckQuarterAndSendEvent(string? kp, ResponseUpQuarter reply)
    {
        if (Quarter.Of(kp) is { } quarter) eventUpdateQuarter?.Invoke(quarter.Key, reply);
    }

    /// <summary>Sends a completion on "C" and the quarter's key; a key outside "KP1" .. "KP10" sends nothing.</summary>
    public void CheckQuarterAndSendEventComplete(string? kp, ResponseUpQuarter reply)
    {
        if (Quarter.Of(kp) is { } quarter) eventUpdateQuarter?.Invoke("C" + quarter.Key, reply);
    }

    /// <summary>
    /// Draws a level's scenery: the wall parent's objects give way to the level's wall, and the roadside takes
    /// the level's picture. Any other level leaves the wall empty and the roadside as it was.
    /// </summary>
    public void RenderWallWithLevel(int level, GameObject? wall, SpriteRenderer? roadSide)
    {
        if (wall is null) return;
        foreach (var child in wall.Transform.Children.ToList()) Destroy(child.GameObject);
        if (level is < 1 or > 4) return;
        AddWall(Game, level, wall);
        if (roadSide is not null && Game.Resources.LoadSprite(RoadSidePicture(level)) is { } picture) roadSide.Sprite = picture;
    }

    /// <summary>Puts a level's wall under the wall parent, beside whatever is there.</summary>
    public static void AddWall(Game game, int level, GameObject wall)
    {
        if (game.Resources.LoadTemplate(WallTemplate(level)) is not { } template) return;
        var made = game.Instantiate(template, wall.Transform.Position, Quaternion.Identity, wall.Transform);
        made.Transform.LocalPosition = WallPosition;
    }

    private static void ShowError() => Toast.Show("Có lỗi xảy ra!", 3, ToastColor.Magenta);
}
