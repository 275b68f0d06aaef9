using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The inventory grid (on its container): one slot per place of the inventory, the unworn pieces in the
/// first slots, and the worn shirt and pants in their boxes. Only the shirt and pants boxes take pieces.
/// </summary>
public class Inventory : Behaviour
{
    public const string SlotTemplate = "PanelUI/Inventory/Slot";
    public const string ItemTemplate = "PanelUI/Inventory/Item";

    public GameObject? BoxHead;
    public GameObject? BoxShirt;
    public GameObject? BoxPants;
    public GameObject? BoxHat;
    public GameObject? BoxTool;
    public GameObject? BoxWeapon;
    public GameObject? BoxShoes;

    /// <summary>The figure as the inventory's camera sees it.</summary>
    public CameraView? preview;

    public static Inventory? Instance => Game.CurrentOrNull?.Instances.Get<Inventory>();

    // The panel is first shown when this wakes: the worn pieces go into their boxes once.
    protected override void Awake()
    {
        Game.Instances.Register(this);
        InitClotherInBoxUser();
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<Inventory>() == this) Game.Instances.Unregister(this);
    }

    public void InitInventory()
    {
        if (preview is not null && InitCharacters.Instance is { } characters)
        {
            preview.Camera = characters.cameraChar;
            preview.Subject = characters.character?.Transform;
        }
        InitBoxInventory();
        InitItemInInventory();
    }

    /// <summary>The grid's slots, Slot0, Slot1, ... one per place of the inventory.</summary>
    public void InitBoxInventory()
    {
        var template = Game.Resources.LoadTemplate(SlotTemplate);
        if (template is null) return;
        for (var i = 0; i < DataCenter.Instance.CountInventory; i++)
            Game.Instantiate(template, Transform).Name = "Slot" + i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The pieces that fit, each in its slot; a piece without a picture leaves its slot empty.</summary>
    public void InitItemInInventory()
    {
        var store = DataCenter.Instance;
        var pieces = store.ItemInventories ?? [];
        for (var i = 0; i < pieces.Count && i < store.CountInventory; i++)
            if (Transform.Find("Slot" + i.ToString(CultureInfo.InvariantCulture)) is { } slot) CreateItem(pieces[i], slot);
    }

    public void InitClotherInBoxUser()
    {
        var worn = DataCenter.Instance.Userinventoty;
        if (worn?.Pants is { ID.Length: > 0 } pants && BoxPants is not null) CreateItem(pants, BoxPants.Transform);
        if (worn?.Shirt is { ID.Length: > 0 } shirt && BoxShirt is not null) CreateItem(shirt, BoxShirt.Transform);
    }

    /// <summary>An item named by the piece's code showing its inventory picture, centred in <paramref name="parent"/>.</summary>
    public static GameObject? CreateItem(Clother piece, Transform parent)
    {
        var game = Game.Current;
        var sprite = SpriteUtils.Instance.GetSpriteFromType(piece.ID);
        var template = sprite is null ? null : game.Resources.LoadTemplate(ItemTemplate);
        if (template is null) return null;
        var item = game.Instantiate(template, parent);
        item.Name = piece.ID!;
        if (item.GetComponent<Image>() is { } image) image.Sprite = sprite;
        Centre(item);
        return item;
    }

    internal static void Centre(GameObject item)
    {
        if (item.Transform is RectTransform rect) rect.AnchoredPosition = Vector2.Zero;
    }
}
