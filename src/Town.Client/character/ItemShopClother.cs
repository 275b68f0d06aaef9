using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>One entry of the clothes shop: the offer's picture, whose button shows its card.</summary>
public class ItemShopClother : Behaviour
{
    public string IDClother = "";
    public Image? imgClother;
    public Button? btnClother;

    protected override void Awake() => btnClother?.OnClick.AddListener(OnClickBtnShopItem);

    public void SetDataItemClotherShop(ShopClother offer)
    {
        IDClother = offer.id ?? "";
        SetImgClotherWithID(IDClother);
    }

    /// <summary>The shop picture of <paramref name="code"/>; an entry without one shows no picture.</summary>
    public void SetImgClotherWithID(string code)
    {
        if (imgClother is null) return;
        var sprite = SpriteUtils.Instance.GetSpriteFromTypeForShopClother(code);
        imgClother.Sprite = sprite;
        imgClother.Enabled = sprite is not null;
    }

    public void OnClickBtnShopItem() => HandleShopClother.Instance?.SetInfoOnClickClother(IDClother);
}
