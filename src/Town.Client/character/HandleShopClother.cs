/*
 * Runs one purchase panel from opening to closing. InitShopItem fills the list from the stored
 * offers, SetInfoOnClickClother records the chosen code in idClother and reveals the card, price
 * and buy button, and the buy click sends that code to the server. Closing hides the panel,
 * destroys the entries and forgets the choice. idClother links these steps: while it is empty, a
 * buy click sends nothing.
 */
using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The clothes shop: lists the offers of the player's sex, shows a piece's card and sends the purchase.
/// The piece arrives in the inventory when the server accepts (<see cref="HandleAllInventory"/>).
/// </summary>
public class HandleShopClother : Behaviour
{
    public const string ItemTemplate = "PanelUI/ShopClother/ItemClother";
    /// <summary>
    /// Placeholders in order: name, required level, then Beati, Power and Smart; Card must pass its
    /// arguments in this order.
    /// </summary>
    public const string CardFormat =
        "<color=#FFFFFF><size=30>{0}</size></color>\n<color=#FFFFFF>Cấp cần</color>:<color=#FFFF05>{1}</color>\n" +
        "<color=#FFFFFF>Đẹp</color>:<color=#FFFF05>{2}</color>\n<color=#FFFFFF>Khoẻ</color>:<color=#FFFF05>{3}</color>\n" +
        "<color=#FFFFFF>Khôn</color>:<color=#FFFF05>{4}</color>";

    /// <summary>The list container, named "Content".</summary>
    public GameObject? contentShop;
    public GameObject? shopClother;
    public Text? contentInfo;
    public Text? price;
    public Button? buyClother;
    public Button? btnClose;

    public string idClother = "";
    public string typeClother = "M";

    public static HandleShopClother? Instance => Game.CurrentOrNull?.Instances.Get<HandleShopClother>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start()
    {
        buyClother?.OnClick.AddListener(OnClickBtnBuyCLother);
        btnClose?.OnClick.AddListener(OnClickClose);
        // Starts with nothing chosen: card, price and buy button stay hidden until
        // SetInfoOnClickClother shows them.
        ClearInfo();
    }

    protected override void OnDestroy()
    {
        // Only the registered instance withdraws itself, so destroying another copy leaves the
        // registration intact.
        if (Game.Instances.Get<HandleShopClother>() == this) Game.Instances.Unregister(this);
    }

    /// <summary>Opens the shop with an entry per offer of the player's sex, named by its index in the whole list.</summary>
    public void InitShopItem()
    {
        var store = DataCenter.Instance;
        if (store.BaseVehicles is not { Count: > 0 }) return;
        // A missing UserInfo counts as male; the letter is matched against the first character of
        // each offer id.
        typeClother = store.UserInfo?.Sex == true ? "F" : "M";
        HandleAllButtonGame.SetCanvasOn(shopClother);
        var template = Game.Resources.LoadTemplate(ItemTemplate);
        if (template is null || contentShop is null) return;
        var offers = store.ShopClothers ?? [];
        for (var i = 0; i < offers.Count; i++)
        {
            var offer = offers[i];
            if (string.IsNullOrEmpty(offer.id) || offer.id[0] != typeClother[0]) continue;
            var entry = Game.Instantiate(template, contentShop.Transform);
            // The index counts skipped offers too: for the offers MA01, FA01, MQ01 a male player
            // gets Clother0 and Clother2.
            entry.Name = "Clother" + i.ToString(CultureInfo.InvariantCulture);
            entry.GetComponent<ItemShopClother>()?.SetDataItemClotherShop(offer);
        }
    }

    /// <summary>Shows the card of <paramref name="code"/> from the catalogue and the offer.</summary>
    public void SetInfoOnClickClother(string code)
    {
        var store = DataCenter.Instance;
        var piece = store.BaseClothers?.FirstOrDefault(c => c.ID == code);
        var offer = store.ShopClothers?.FirstOrDefault(o => o.id == code);
        // Both records are needed, the piece for name, price and stats and the offer for the
        // level; if either is missing, the earlier choice and its card stay.
        if (piece is null || offer is null)
        {
            Toast.Show("Có lỗi xảy ra!", 3, ToastColor.Blue);
            return;
        }
        idClother = code;
        buyClother?.GameObject.SetActive(true);
        if (contentInfo is not null)
        {
            contentInfo.GameObject.SetActive(true);
            contentInfo.Value = Card(piece, offer);
        }
        if (price is not null)
        {
            price.GameObject.SetActive(true);
            // The price follows the user's culture, unlike the card: 1500 reads 1,500.0 in US
            // English.
            price.Value = piece.Price.ToString("#,##0.0", CultureInfo.CurrentCulture);
        }
    }

    public static string Card(Clother piece, ShopClother offer) =>
        string.Format(CultureInfo.InvariantCulture, CardFormat, piece.Name, offer.levelu, piece.Beati, piece.Power, piece.Smart);

    public void OnClickBtnBuyCLother()
    {
        var store = DataCenter.Instance;
        // An inventory list that is still null counts as zero pieces.
        if ((store.ItemInventories?.Count ?? 0) == store.CountInventory)
        {
            Toast.Show("Kho đồ bạn đã đầy!", 2, ToastColor.Magenta);
            return;
        }
        if (idClother.Length > 0) HandleSendDataWS.SendBuyClother(idClother);
    }

    public void ClearInfo()
    {
        if (contentInfo is not null)
        {
            contentInfo.Value = "";
            contentInfo.GameObject.SetActive(false);
        }
        if (price is not null)
        {
            price.Value = "";
            price.GameObject.SetActive(false);
        }
        buyClother?.GameObject.SetActive(false);
        idClother = "";
    }

    public void ClearItemClotherShop()
    {
        ClearInfo();
        if (contentShop is null) return;
        // InitShopItem only appends, so entries left here would be listed a second time at the
        // next opening.
        HandleAllInventory.DestroyChildrenExceptContent(contentShop);
    }

    /// <summary>The shop's close control (also what Esc presses).</summary>
    public void OnClickClose()
    {
        HandleAllButtonGame.SetCanvasOff(shopClother);
        ClearItemClotherShop();
    }
}
