/*
 * Keeps the player's vehicle list, held in DataCenter as VehicleGara, in step with server replies
 * and shows it twice: as rows in a panel and as vehicles parked under garaStoreVehicle. Start
 * subscribes to the replies and parks the first set; each reply then goes through
 * HandleEventSocketOfVehicle, which on success updates the list before the parked vehicles are
 * rebuilt from it. Panel rows are built only on opening, so a completed switch or sale closes the
 * panel instead of refreshing it. MotoRunOnQuarters supplies vehicle templates and parks the
 * vehicle in use at the home.
 */
using System.Globalization;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>
/// The garage at the car house: its panel of owned vehicles, the vehicles parked beside it, and the
/// server's replies to buying, switching and selling, which alone change the garage list.
/// </summary>
public class HandleVehicles : Behaviour
{
    public const string RowTemplate = "Moto/ItemGaraVehicle";
    public const int ParkedOrder = 14;
    public static readonly Vector3 ParkedScale = new(0.6f, 0.6f, 0f);

    public GameObject? vehicleGara;
    public GameObject? contentVehicleGara;
    public GameObject? garaStoreVehicle;
    public Text? numberGara;
    public Button? btnCloseGara;

    public static HandleVehicles? Instance => Game.CurrentOrNull?.Instances.Get<HandleVehicles>();

    private static DataCenter Store => DataCenter.Instance;

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy()
    {
        // Unregisters only if this object is the one registered, so destroying an older instance
        // leaves a newer one reachable through Instance.
        if (Game.Instances.Get<HandleVehicles>() == this) Game.Instances.Unregister(this);
    }

    protected override void Start()
    {
        btnCloseGara?.OnClick.AddListener(OnClickCloseGara);
        var main = WebSocketMain.Instance.Channel;
        main.On<ReponseVehicleBought>("UserBuyVehicle", r => HandleEventSocketOfVehicle("UserBuyVehicle", r), this);
        main.On<ReponseUseVehicle>("UserUseVehicle", r => HandleEventSocketOfVehicle("UserUseVehicle", r), this);
        main.On<ReponseVehicleBought>("UserSellVehicle", r => HandleEventSocketOfVehicle("UserSellVehicle", r), this);
        // Each pass of the loop has its own kind variable, so every handler reports the error name
        // it was subscribed under.
        foreach (var kind in new[] { "UserBuyVehicleErr", "UserUseVehicleErr", "UserSellVehicleErr" })
            main.On<BaseData>(kind, r => HandleEventSocketOfVehicle(kind, r), this);
        InitVehicleInGara();
    }

    /// <summary>Opens the garage panel with a row per owned vehicle, named by its key.</summary>
    public void OnClickVehicleGara()
    {
        // A missing list counts as empty. The counter is written before the catalogue check below,
        // so it updates even when the panel stays closed; two vehicles with a NumberVehicle of 5
        // read "2/5".
        var owned = Store.VehicleGara ?? [];
        if (numberGara is not null)
            numberGara.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned.Count, Store.UserInfo?.NumberVehicle ?? 0);
        if (Store.BaseVehicles is not { Count: > 0 }) return;
        HandleAllButtonGame.SetCanvasOn(vehicleGara);
        var template = Game.Resources.LoadTemplate(RowTemplate);
        if (template is null || contentVehicleGara is null) return;
        // Rows are appended to what the container already holds, which is why both ways of closing
        // the panel also clear it.
        foreach (var vehicle in owned)
        {
            var row = Game.Instantiate(template, contentVehicleGara.Transform);
            row.Name = vehicle.IDG ?? "";
            row.GetComponent<VehicleGaraItem>()?.SetDataItemGaraVehicle(vehicle);
        }
    }

    public void ClearItemVehicleGara() => HandleAllInventory.DestroyChildrenExceptContent(contentVehicleGara);

    /// <summary>The garage's close control (also what Esc presses).</summary>
    public void OnClickCloseGara()
    {
        HandleAllButtonGame.SetCanvasOff(vehicleGara);
        ClearItemVehicleGara();
    }

    /// <summary>Where row slot <paramref name="i"/> stands: two columns of seven, every slot past them on the seventh.</summary>
    public static Vector3 getPositionVehicleInGara(int i)
    {
        // Slot 9 gives x = -0.9 and y = 0.8 - 0.1 * 2 = 0.6; slot 14 becomes 6 and gives x = 0.2,
        // y = 0.2. Rounding removes the float residue of the multiplication.
        if (i > 13) i = 6;
        var x = i < 7 ? 0.2f : -0.9f;
        var y = 0.8f - 0.1f * (i % 7);
        return new Vector3(x, MathF.Round(y, 2), 0f);
    }

    /// <summary>Parks every vehicle not in use beside the car house, at the slot of its index in the whole list.</summary>
    public void InitVehicleInGara()
    {
        if (garaStoreVehicle is null) return;
        var owned = Store.VehicleGara ?? [];
        var moto = MotoRunOnQuarters.Instance;
        for (var i = 0; i < owned.Count; i++)
        {
            var vehicle = owned[i];
            // Skipping does not shift the others: with the vehicle at index 2 in use, slot 2 stays
            // empty and index 3 still stands in slot 3.
            if (vehicle.InUse) continue;
            // Both sides load the same template path, so parking also works while no
            // MotoRunOnQuarters is registered.
            var template = moto?.GetSpriteVehicleFromResourceWithId(vehicle.ID) ?? Game.Resources.LoadTemplate(VehicleCatalog.TemplatePath(vehicle.ID));
            if (template is null) continue;
            var parked = Game.Instantiate(template, garaStoreVehicle.Transform);
            parked.Name = vehicle.IDG ?? "";
            parked.Transform.LocalScale = ParkedScale;
            parked.Transform.LocalPosition = getPositionVehicleInGara(i);
            parked.GetComponent<VehicleObject>()?.HideCartObject();
            if (parked.GetComponent<SortingGroup>() is { } group) group.SortingOrder = ParkedOrder;
        }
    }

    /// <summary>
    /// Rebuilds the whole parked set, because slots follow list indexes: after the vehicle at index
    /// 3 is sold, the former index 4 has to move to slot 3.
    /// </summary>
    public void ClearVehicleInGara()
    {
        if (garaStoreVehicle is null) return;
        var t = garaStoreVehicle.Transform;
        // Walks from the last child down, so a removal cannot shift the indexes still to be
        // visited.
        for (var i = t.ChildCount - 1; i >= 0; i--)
            if (t.GetChild(i).GameObject is { Name: not "GaraStoreVehicle" } child) Game.Destroy(child);
        InitVehicleInGara();
    }

    /// <summary>
    /// Stores a newly created list back in DataCenter, so a first purchase is kept when no list
    /// existed.
    /// </summary>
    public void HandleAddVehicleBought(VehicleGara vehicle) => (Store.VehicleGara ??= []).Add(vehicle);

    /// <summary>
    /// The reply's ids describe the state before the swap: IDGInUse is the vehicle being put away,
    /// IDGUnUse the one to be ridden.
    /// </summary>
    public void HandleUseVehicle(InUnVehicle swap)
    {
        var owned = Store.VehicleGara ?? [];
        var putAway = owned.FirstOrDefault(v => v.IDG == swap.IDGInUse);
        if (putAway is null) return;
        putAway.InUse = false;
        var ridden = owned.FirstOrDefault(v => v.IDG == swap.IDGUnUse);
        if (ridden is null) return;
        ridden.InUse = true;
        // Must be set before the home parking is redone below, which picks its template from
        // VehicleInUseID.
        Store.VehicleInUseID = ridden.ID;
        Toast.Show("Sử dụng thành công", 2, ToastColor.Blue);
        MotoRunOnQuarters.Instance?.ClearItemVehicleAndInitMotoInHome();
        ClosePanelIfShown();
    }

    public void HandleSellVehicle(VehicleGara sold)
    {
        var owned = Store.VehicleGara ?? [];
        // Matches by IDG, since the reply carries its own object and Remove needs the instance
        // held in the list.
        var found = owned.FirstOrDefault(v => v.IDG == sold.IDG);
        if (found is null)
        {
            Toast.Show("Không thể bán được ahihi", 3, ToastColor.Blue);
            return;
        }
        owned.Remove(found);
        Toast.Show("Bán thành công lỗ 30% nhé cưng", 2, ToastColor.Blue);
        MotoRunOnQuarters.Instance?.ClearItemVehicleAndInitMotoInHome();
        ClosePanelIfShown();
    }

    /// <summary>Runs a reply's steps in order; the channel already delivers on the main thread.</summary>
    public void HandleEventSocketOfVehicle(string? kind, object? reply)
    {
        // Success cases also require a non-null data payload; a reply without one matches no case
        // and changes nothing.
        switch (kind)
        {
            case null:
                return;
            case "UserBuyVehicle" when reply is ReponseVehicleBought { data: { } bought }:
                HandleAddVehicleBought(bought);
                HandleSendDataWS.SendUpdateYellowGold();
                Toast.Show(string.Format(CultureInfo.InvariantCulture, "Mua thành công chiếc {0}", bought.Name), 5, ToastColor.Blue);
                ClearVehicleInGara();
                break;
            case "UserBuyVehicleErr":
                Toast.Show("Không thể mua", 5, ToastColor.Blue);
                break;
            case "UserUseVehicle" when reply is ReponseUseVehicle { data: { } swap }:
                HandleUseVehicle(swap);
                ClearVehicleInGara();
                break;
            case "UserUseVehicleErr":
                Toast.Show("Không thể sử dụng", 5, ToastColor.Blue);
                break;
            case "UserSellVehicle" when reply is ReponseVehicleBought { data: { } sold }:
                // Runs before the sold vehicle is looked up, so it happens even when
                // HandleSellVehicle finds no match.
                HandleSendDataWS.SendUpdateYellowGold();
                HandleSellVehicle(sold);
                ClearVehicleInGara();
                break;
            case "UserSellVehicleErr":
                Toast.Show("Không thể bán được ahihi", 3, ToastColor.Blue);
                break;
        }
    }

    private void ClosePanelIfShown()
    {
        // Replies can arrive while the panel is closed or unassigned; then there is nothing to
        // hide or clear.
        if (vehicleGara is not { ActiveSelf: true }) return;
        HandleAllButtonGame.SetCanvasOff(vehicleGara);
        ClearItemVehicleGara();
    }
}
