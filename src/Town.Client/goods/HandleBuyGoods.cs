/*
 * Runs a purchase from a tap on the shelves to the goods in the cart. Awake routes the shop codes
 * to HandleClickItem, which finds the goods in the data store and opens either the buy panel or
 * the level panel. The quantity and the cart limit live in _slots, which the panel's buttons
 * change and WriteQuantity shows. Buying only sends a message; the store's cart grows later, when
 * AddGoodsStorageEvent receives the reply.
 */
using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// The shop's buy panel: a tap on a goods on the shelves opens it with the goods' figures, the quantity runs
/// from 1 to the cart's free slots, and buying sends the purchase; the server's reply puts one cart item per
/// unit into the store. The client leaves price and gold to the server; only the level is checked here,
/// to say which level the goods needs.
/// </summary>
public class HandleBuyGoods : Behaviour
{
    public GameObject? PanelBuyGoods;
    public Button? btnClosePanel;
    public Button? Next;
    public Button? Previous;
    public Button? btnBuy;
    public Text? NameGoods;
    public Text? Price;
    public Text? Revenue;
    public Text? CountNumber;
    public Text? Experience;
    public new Text? Time;
    public Text? TotalPrice;
    public Text? TxtCountMaxStorage;
    public BaseGoods? baseGoods;
    /// <summary>
    /// Gate for shelf taps. It shuts once a tap finds its goods and opens again when either panel
    /// closes, so a second tap cannot swap baseGoods under an open panel.
    /// </summary>
    public bool IsTouchGoods = true;

    private readonly CartSlots _slots = new();

    public static HandleBuyGoods? Instance => Game.CurrentOrNull?.Instances.Get<HandleBuyGoods>();

    public int CountNumberOfGoods => _slots.CountNumberOfGoods;

    public int MaxStorageCart => _slots.MaxStorageCart;

    public int NumberInCart => _slots.NumberInCart;

    protected override void Awake()
    {
        Game.Instances.Register(this);
        // The gate is read at each tap, not at registration, so the routes can stay in place while
        // a panel is open.
        foreach (var code in GoodsKinds.ShopCodes)
            Game.Taps.Route(code, tap => { if (IsTouchGoods) HandleClickItem(tap.Name); }, this);
    }

    protected override void Start()
    {
        // The limit goes in before the first count, so the counter text is written with both
        // known.
        _slots.SetMax(DataCenter.Instance.UserInfo);
        UpdateNumberCartMarket();
        btnClosePanel?.OnClick.AddListener(OnClickBtnClose);
        Next?.OnClick.AddListener(OnClickBtnNext);
        Previous?.OnClick.AddListener(OnClickBtnPrevious);
        btnBuy?.OnClick.AddListener(OnClickBtnBuyGoods);
        WebSocketMain.Instance.Channel.On<StorageCart>("UserBuyGoods", AddGoodsStorageEvent, this);
    }

    protected override void OnDestroy()
    {
        // Unregisters only itself; a newer instance that took the slot stays registered.
        if (Game.Instances.Get<HandleBuyGoods>() == this) Game.Instances.Unregister(this);
        // The panels' event would otherwise keep calling this destroyed object.
        if (GamePanels.Instance is { } panels) panels.GoodsLevelPanelClosed -= OnGoodsLevelPanelClosed;
    }

    public void UpdateNumberCartMarket()
    {
        _slots.Update(DataCenter.Instance.CartItems?.Count ?? 0);
        SetText(TxtCountMaxStorage, _slots.Text);
    }

    public void HandleClickItem(string kind)
    {
        var goods = DataCenter.Instance.BaseGoodsMarketLv1?.FirstOrDefault(g => g?.Kind?.Kind == kind);
        // Unknown goods or unloaded data leave before the gate shuts, so the shelves still answer
        // taps.
        if (goods is null) return;
        IsTouchGoods = false;
        baseGoods = goods;
        var needed = goods.Kind!.Level;
        // Missing user info counts as level 0. Reaching the level is enough: level 5 may buy goods
        // that need 5.
        if ((DataCenter.Instance.UserInfo?.Level ?? 0) < needed)
        {
            if (GamePanels.Instance is { } panels)
            {
                // Subscribed here, not at start: the error panel may wake after the shop.
                panels.GoodsLevelPanelClosed -= OnGoodsLevelPanelClosed;
                // Removing before adding keeps a single subscription however often a tap is
                // refused.
                panels.GoodsLevelPanelClosed += OnGoodsLevelPanelClosed;
                panels.StatusButtonPanelError = GamePanels.StatusGoodsLevel;
                panels.ShowNotEnoughLelvel(needed);
            }
            if (DMMarket.Instance is { } market) market.EnableClickExitMarketLv1 = false;
        }
        else
        {
            ShowPanelBuyGoods();
            SetTextPanel();
        }
    }

    public void ShowPanelBuyGoods() => HandleAllButtonGame.SetCanvasOn(PanelBuyGoods);

    public void SetTextPanel()
    {
        if (baseGoods is null) return;
        SetText(NameGoods, baseGoods.Kind?.NameGoods ?? "");
        SetText(Price, GoodsNumberFormat.Money(baseGoods.Price));
        SetText(Revenue, GoodsNumberFormat.Money(baseGoods.Income));
        SetText(Experience, GoodsNumberFormat.Count(baseGoods.Kind?.Experience ?? 0));
        SetText(Time, GoodsNumberFormat.Count(baseGoods.TotalTimeOfGoods));
        WriteQuantity();
    }

    /// <summary>
    /// Shared way out for closing, a refused purchase and the reply: it restores the gate, the
    /// quantity and the buy button together.
    /// </summary>
    public void HidePanelBuyGoods()
    {
        IsTouchGoods = true;
        _slots.ResetCount();
        if (btnBuy is not null) btnBuy.Interactable = true;
        HandleAllButtonGame.SetCanvasOff(PanelBuyGoods);
    }

    public void OnClickBtnNext()
    {
        if (_slots.Next()) WriteQuantity();
    }

    public void OnClickBtnPrevious()
    {
        if (_slots.Previous()) WriteQuantity();
    }

    public void OnClickBtnClose()
    {
        HidePanelBuyGoods();
    }

    public void OnClickBtnBuyGoods()
    {
        // A full cart, such as 10 of 10, or goods without a kind closes the panel and sends
        // nothing.
        if ((DataCenter.Instance.CartItems?.Count ?? 0) >= _slots.MaxStorageCart || baseGoods?.Kind?.Kind is not { } kind)
        {
            HidePanelBuyGoods();
            return;
        }
        // The quantity must be read before ResetCount below clears it.
        HandleSendDataWS.SendBuyGoodsInDMMarket(kind, _slots.CountNumberOfGoods);
        // Stays disabled until HidePanelBuyGoods runs, so repeated taps do not send the purchase
        // again.
        if (btnBuy is not null) btnBuy.Interactable = false;
        _slots.ResetCount();
    }

    /// <summary>The buy reply, on the main thread.</summary>
    public void AddGoodsStorageEvent(StorageCart reply)
    {
        // A reply without data leaves the cart unchanged.
        if (reply.data is null)
        {
            HidePanelBuyGoods();
            return;
        }
        var cart = DataCenter.Instance.CartItems ??= new List<StorageCartItem>();
        foreach (var item in reply.data)
            if (item is not null) cart.Add(item);
        HidePanelBuyGoods();
        // Counted after the items are added: 3 in the cart and 2 in the reply give 5.
        UpdateNumberCartMarket();
        if (btnBuy is not null) btnBuy.Interactable = true;
        HandleSendDataWS.SendUpdateYellowGold();
    }

    private void OnGoodsLevelPanelClosed()
    {
        IsTouchGoods = true;
        if (DMMarket.Instance is { } market) market.EnableClickExitMarketLv1 = true;
    }

    private void WriteQuantity()
    {
        SetText(CountNumber, _slots.CountNumberOfGoods.ToString(CultureInfo.CurrentCulture));
        // A price of 12.5 and a quantity of 4 give a total of 50; without goods the total is zero.
        SetText(TotalPrice, GoodsNumberFormat.Money((baseGoods?.Price ?? 0) * _slots.CountNumberOfGoods));
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
