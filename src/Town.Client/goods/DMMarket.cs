using System.Numerics;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// The market hall's shop: moves the view inside with its overlays and out again to the market's outdoor
/// area. The exit stays shut while the not-enough-level panel is open.
/// </summary>
public class DMMarket : Behaviour
{
    public static readonly Vector3 ShopCamera = new(-90, 0, -20);
    public static readonly Vector3 OutdoorCamera = new(-60, 0, -20);

    /// <summary>The shop's shelves and goods in the world; shown only while the player is inside.</summary>
    public GameObject? ShopInside;
    public GameObject? PanelShoppingBags;
    public GameObject? PanelLight;
    public GameObject? vehicleMarket;
    public GameObject? contentVehicleMarket;
    public Button? BtnCloseMarket;
    public bool EnableClickExitMarketLv1 = true;

    public static DMMarket? Instance => Game.CurrentOrNull?.Instances.Get<DMMarket>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<DMMarket>() == this) Game.Instances.Unregister(this);
    }

    protected override void Start() => BtnCloseMarket?.OnClick.AddListener(OnClickButtonClose);

    public void GoToMarket()
    {
        MoveCamera(ShopCamera);
        Inside()?.SetActive(true);
        PanelShoppingBags?.SetActive(true);
        PanelLight?.SetActive(true);
        HandleBuyGoods.Instance?.UpdateNumberCartMarket();
        // The top bar stays: the player sees the gold while spending it.
        HandleAllButtonGame.Instance?.HideBtnMarket();
    }

    public void OnClickButtonClose()
    {
        if (!EnableClickExitMarketLv1) return;
        MoveCamera(OutdoorCamera);
        Inside()?.SetActive(false);
        PanelShoppingBags?.SetActive(false);
        PanelLight?.SetActive(false);
        var shell = HandleAllButtonGame.Instance;
        shell?.ShowPanelUIBar();
        shell?.ShowBtnMarket();
    }

    private GameObject? Inside() => ShopInside ??= Game.FindIncludingInactive("MarketShop");

    private void MoveCamera(Vector3 at)
    {
        if (Game.Rendering.MainCamera is { } camera) camera.Transform.Position = at;
    }
}
