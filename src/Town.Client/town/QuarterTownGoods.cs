using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>
/// Creates the goods objects of the stalls: every loaded lot once the game scene starts, and one more each
/// time the server confirms a placement from the cart. A goods object is named by its lot's id, stands under
/// its quarter's goods parent and carries the countdown of its selling time.
/// </summary>
public class QuarterTownGoods : Behaviour
{
    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<QuarterTownGoods>(Game);

    public static QuarterTownGoods? Instance => Game.CurrentOrNull?.Instances.Get<QuarterTownGoods>();

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        WebSocketMain.Instance.Channel.On<GoodsAdded>("UserAddGoodsToQ", EventGoodsAdded, this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<QuarterTownGoods>() != this) return;
        Game.Instances.Unregister(this);
    }

    protected override void Start() => InitDataGoods();

    public void InitDataGoods()
    {
        var lists = DataCenter.Instance.QuartersGameData.ListGoods;
        if (lists is null || lists.Count == 0) return;
        foreach (var single in lists)
        {
            if (single?.Goods is not { Count: > 0 }) continue;
            if (Quarter.Of(single.Quarter) is not { } quarter) continue;
            foreach (var goods in single.Goods)
                if (goods is not null) AddGoodsWithPositionKP_2(goods, quarter.Key, quarter.GoodsParent);
        }
    }

    /// <summary>Creates the objects of all goods of the quarter at <paramref name="listIndex"/>.</summary>
    public void AddGoodsFromArray(int listIndex)
    {
        var lists = DataCenter.Instance.QuartersGameData.ListGoods;
        if (lists is null || listIndex < 0 || listIndex >= lists.Count || lists[listIndex]?.Goods is not { } goods) return;
        if (Quarter.Of(lists[listIndex].Quarter) is not { } quarter) return;
        foreach (var g in goods)
            if (g is not null) AddGoodsWithPositionKP_2(g, quarter.Key, quarter.GoodsParent);
    }

    /// <summary>The object of one loaded lot; a lot outside the six stall positions gets none.</summary>
    public void AddGoodsWithPositionKP_2(BaseGoods goods, string quarter, string goodsParentName)
    {
        if (Quarter.Of(quarter)?.StallAt(goods.Position) is not { } stall || QuarterTown.Instance?.StallOffset(stall) is not { } at) return;
        InstantiateGoodForQuater(GetStringWithKindGoods(goods), new Vector3(at.X, at.Y, -1), GetScaleWithKindGoods(goods),
            goodsParentName, goods, goods.Position, quarter, false);
    }

    /// <summary>After the server confirmed a placement: the object, and the lot in the store's list.</summary>
    public void AddGoodsWithPositionKP(int position, BaseGoods goods, string goodsParentName, int listIndex)
    {
        var stall = Quarter.At(listIndex)?.StallAt(position);
        if (stall is not null && QuarterTown.Instance?.StallOffset(stall) is { } at)
        {
            var quarter = Game.Values.Get<QuarterTownPlace>().CurQuarterTownForCart;
            InstantiateGoodForQuater(GetStringWithKindGoods(goods), new Vector3(at.X, at.Y, -1), GetScaleWithKindGoods(goods),
                goodsParentName, goods, position, quarter, true);
        }
        if (stall is not null) Destroy(Game.Find(stall.DropTargetName));
        if (!StallGoodsStore.Append(DataCenter.Instance, listIndex, goods))
            Log.LogWarning("No goods list for quarter index {Index}", listIndex);
    }

    public static string GetStringWithKindGoods(BaseGoods goods) => GoodsKinds.StallTemplate(goods.Kind?.Kind);

    public static Vector3 GetScaleWithKindGoods(BaseGoods goods) => GoodsKinds.StallScale(goods.Kind?.Kind);

    /// <summary>The one routine that creates a goods object; the position is taken relative to the goods parent.</summary>
    public GameObject? InstantiateGoodForQuater(string templatePath, Vector3 position, Vector3 scale, string goodsParentName,
        BaseGoods goods, int goodsPosition, string quarter, bool isFirstAddGoods)
    {
        var template = string.IsNullOrEmpty(templatePath) ? null : Game.Resources.LoadTemplate(templatePath);
        if (template is null)
        {
            Log.LogWarning("No stall template for goods kind {Kind}", goods.Kind?.Kind ?? "(none)");
            return null;
        }
        var parent = Game.FindIncludingInactive(goodsParentName);
        var created = Game.Instantiate(template, position, Quaternion.Identity);
        created.Name = goods.ID ?? "";
        created.Transform.LocalScale = scale;
        if (parent is not null) created.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (created.GetComponent<CountdownTimerOfGoods>() is { } timer)
        {
            timer.baseGoods = goods;
            timer.IsFirstAddGoods = isFirstAddGoods;
            timer.Position = position;
            timer.GoodsPosition = goodsPosition;
            timer.Quater = quarter;
        }
        return created;
    }

    /// <summary>The placement reply, on the main thread.</summary>
    public void EventGoodsAdded(GoodsAdded reply)
    {
        if (reply.data is { } data) PlaceConfirmed(data);
        else Toast.Show("Không thể bày bán", 3, ToastColor.Blue);
    }

    private void PlaceConfirmed(DataGoodsAdded data)
    {
        var town = QuarterTown.Instance;
        var cart = ItemCartData.Instance;
        town?.ShowInsideCart();
        cart?.DestroyAllItem();
        DataCenter.Instance.DeleteItemWithName(data.PositionItemCart);
        cart?.InitItemCart();
        if (data.GoodsAdded is { } goods) AddGoods(data.Position, goods);
        if (!string.IsNullOrEmpty(data.ColliderName)) Destroy(Game.Find(data.ColliderName));
        ControlAudioGame.Instance?.PlayDeployGoods();
    }

    /// <summary>
    /// Places a newly confirmed goods in the current quarter; nothing before the player has entered the
    /// quarters from home (the quarter controller has no goods list yet).
    /// </summary>
    public void AddGoods(int position, BaseGoods goods)
    {
        if (QuarterTown.Instance is not { singleGoods: not null, number: not null }) return;
        if (Quarter.Of(QuarterTown.CurQuarterTown) is not { } quarter) return;
        AddGoodsWithPositionKP(position, goods, quarter.GoodsParent, quarter.Index);
    }
}
