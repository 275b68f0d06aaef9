using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// Reader of the harvest reply and of the clothing-drop reply. The harvest updates the player panel and
/// removes the goods when the player still stands in its quarter; a drop puts a clothing item on the stall.
/// The main socket decodes both and hands them over on the main thread.
/// </summary>
public class HandleHarvestGoods : Behaviour
{
    public const string NotHarvestedText = "Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.";
    public const string DroppedClotherTemplate = "PanelUI/Inventory/Clother/RandomClother";

    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<HandleHarvestGoods>(Game);

    public static HandleHarvestGoods? Instance => Game.CurrentOrNull?.Instances.Get<HandleHarvestGoods>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start()
    {
        var main = WebSocketMain.Instance.Channel;
        main.On<ReponseHarvest>("UserHarvestGoods", EventHandleHarvest, this);
        main.On<ResponseHasClother>("UserHasClother", EventHandleHarvest, this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleHarvestGoods>() == this) Game.Instances.Unregister(this);
    }

    /// <summary>The harvest reply, on the main thread.</summary>
    public void EventHandleHarvest(ReponseHarvest reply)
    {
        if (reply.data is not { } data)
        {
            Toast.Show(NotHarvestedText, 4, ToastColor.Blue);
            return;
        }
        var panel = HandleUserInfo.Instance;
        panel?.UpdateUIUserInfoForGoods(reply);
        var place = Game.Values.Get<QuarterTownPlace>().CurQuarterTown;
        if (data.CurQuarter == place)
        {
            ControlAudioGame.Instance?.PlayCollectGoods();
            ShowGain(data.IDGoods);
            panel?.DeleteGoodsAndRemoveInList(data.IDGoods, place);
        }
        else
        {
            Toast.Show(NotHarvestedText, 4, ToastColor.Blue);
        }
    }

    // The lot's own income and experience are what the server credits for it.
    private void ShowGain(string? goodsId)
    {
        if (string.IsNullOrEmpty(goodsId) || Game.FindIncludingInactive(goodsId) is not { } goods) return;
        if (goods.GetComponent<CountdownTimerOfGoods>()?.baseGoods is not { } lot) return;
        FloatingGain.Show(Game, goods.Transform.Position + GainOffset, lot.Income, lot.Kind?.Experience ?? 0);
    }

    /// <summary>Where the gain starts, above the harvested goods.</summary>
    public static readonly Vector3 GainOffset = new(0, 1.2f, -2);

    /// <summary>The clothing-drop reply, on the main thread.</summary>
    public void EventHandleHarvest(ResponseHasClother reply) => CreateClotherFromGoods(reply);

    /// <summary>A clothing item on the stall of the drop, when the code has a picture; the drop sound plays in any case.</summary>
    public void CreateClotherFromGoods(ResponseHasClother reply)
    {
        if (reply.data is { } drop) CreateClother(drop);
        TouchSound.Instance?.PlayDropItem();
    }

    private void CreateClother(HasClother drop)
    {
        if (Quarter.Of(drop.KP)?.StallAt(drop.Pos) is not { } stall) return;
        var sprite = SpriteUtils.Instance.GetSpriteFromType(drop.IDC);
        if (sprite is null) return;
        if (QuarterTown.Instance?.StallOffset(stall) is not { } offset) return;
        var template = Game.Resources.LoadTemplate(DroppedClotherTemplate);
        if (template is null)
        {
            Log.LogWarning("Dropped clothing template {Template} missing", DroppedClotherTemplate);
            return;
        }
        var item = Game.Instantiate(template, new Vector3(stall.Quarter.Origin + offset, -1), Quaternion.Identity);
        if (item.Transform.FindDeep("ClotherOnKp")?.GameObject.GetComponent<SpriteRenderer>() is { } picture) picture.Sprite = sprite;
        var key = Utils.GetUniqueKey(10);
        item.Name = key;
        if (item.GetComponent<Clothers>() is { } clothers)
        {
            clothers.NameClother = key;
            clothers.IDC = drop.IDC;
        }
        if (Game.FindIncludingInactive("Clothers") is { } parent) item.Transform.SetParent(parent.Transform, worldPositionStays: true);
    }
}
