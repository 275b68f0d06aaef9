using System.Globalization;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Vehicles;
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
    public Button? btnCloseVehicleMarket;
    public bool EnableClickExitMarketLv1 = true;

    public static DMMarket? Instance => Game.CurrentOrNull?.Instances.Get<DMMarket>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<DMMarket>() == this) Game.Instances.Unregister(this);
    }

    public const string VehicleRowTemplate = "Moto/ItemVehicle";

    protected override void Start()
    {
        BtnCloseMarket?.OnClick.AddListener(OnClickButtonClose);
        vehicleMarket ??= Game.FindIncludingInactive("PanelVehicleMarket");
        contentVehicleMarket ??= vehicleMarket?.Transform.Find("Dialog/List/Content")?.GameObject;
        btnCloseVehicleMarket ??= vehicleMarket?.Transform.Find("Dialog/BtnCloseVehicleMarket")?.GameObject.GetComponent<Button>();
        btnCloseVehicleMarket?.OnClick.AddListener(OnClickCloseVehicleMarket);
    }

    /// <summary>Opens the vehicle market with a row per market vehicle, named "VehicleV" and its index.</summary>
    public void OnClickVehicleFixer()
    {
        var rows = DataCenter.Instance.BaseVehicles;
        if (rows is not { Count: > 0 }) return;
        HandleAllButtonGame.SetCanvasOn(vehicleMarket);
        var template = Game.Resources.LoadTemplate(VehicleRowTemplate);
        if (template is null || contentVehicleMarket is null) return;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = Game.Instantiate(template, contentVehicleMarket.Transform);
            row.Name = "VehicleV" + i.ToString(CultureInfo.InvariantCulture);
            row.GetComponent<VehicleMarketItem>()?.SetDataItemMarketVehicle(rows[i]);
        }
    }

    public void ClearItemVehicleMarket() => HandleAllInventory.DestroyChildrenExceptContent(contentVehicleMarket);

    /// <summary>The vehicle market's close control (also what Esc presses).</summary>
    public void OnClickCloseVehicleMarket()
    {
        HandleAllButtonGame.SetCanvasOff(vehicleMarket);
        ClearItemVehicleMarket();
    }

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
