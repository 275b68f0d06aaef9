using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// The cart panel: one entry per cart item, rebuilt from the store whenever the cart is shown or changed.
/// Entries are named by the item's generated id and carry its kind, so that a drag can place it.
/// </summary>
public class ItemCartData : Behaviour
{
    public GameObject? ListView;
    public Button? btnCloseCartInventory;

    /// <summary>The cart panel, also while it is hidden and has not woken yet.</summary>
    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<ItemCartData>(Game);

    public static ItemCartData? Instance
    {
        get
        {
            var game = Game.CurrentOrNull;
            return game?.Instances.Get<ItemCartData>() ?? game?.FindObjectOfType<ItemCartData>(includeInactive: true);
        }
    }

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<ItemCartData>() == this) Game.Instances.Unregister(this);
    }

    protected override void Start() => btnCloseCartInventory?.OnClick.AddListener(OnClickCloseBtnCartInventory);

    /// <summary>Rebuilds the list from the store; an empty cart leaves the list on screen as it is.</summary>
    public void InitItemCart()
    {
        var items = DataCenter.Instance.CartItems;
        if (ListView is null || items is not { Count: > 0 }) return;
        RemoveEntries();
        foreach (var item in items)
        {
            if (item is null) continue;
            var entry = LoadItemType(item.IDGoods);
            if (entry is null) continue;
            entry.Name = item.IdGenerate ?? "";
            entry.Transform.SetParent(ListView.Transform, worldPositionStays: false);
        }
    }

    /// <summary>Clears the list on screen when the cart holds anything.</summary>
    public void DestroyAllItem()
    {
        if (DataCenter.Instance.CartItems is not { Count: > 0 }) return;
        RemoveEntries();
    }

    /// <summary>A new entry object for a goods kind, or null for a kind without an entry template.</summary>
    public GameObject? LoadItemType(string? kind)
    {
        var path = GoodsKinds.CartTemplate(kind);
        var template = path is null ? null : Game.Resources.LoadTemplate(path);
        if (template is null)
        {
            Log.LogWarning("No cart entry for goods kind {Kind}", kind ?? "(none)");
            return null;
        }
        return Game.Instantiate(template);
    }

    public void OnClickCloseBtnCartInventory()
    {
        var town = QuarterTown.Instance;
        town?.HideInsideCart();
        town?.DestroyGoodsCollider();
        DestroyAllItem();
        if (HandleAllButtonGame.Instance is { } shell)
        {
            shell.isOpenPanelOpenPlan = true;
            shell.isNavigateToOtherKp = true;
        }
    }

    private void RemoveEntries()
    {
        foreach (var child in ListView!.Transform) Destroy(child.GameObject);
    }
}
