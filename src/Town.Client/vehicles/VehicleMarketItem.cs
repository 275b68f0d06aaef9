/*
 * Shows one vehicle for sale and sends the buy request when the player's own data passes the
 * checks. A click goes through the checks in order, and the first that fails shows its toast and
 * ends it. A sent request starts a lock that Update counts down before enabling the button again.
 * Refilling the row does not reset that lock.
 */
using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>
/// One row of the vehicle market: picture, name, price and level needed, and a buy button that rests for
/// five seconds of game time after each request it sends.
/// </summary>
public class VehicleMarketItem : Behaviour
{
    public const float LockSeconds = 5f;

    public Image? imgVehicle;
    public Text? nameVehicle;
    public Text? priceVehicle;
    public Text? lvNeedToBuy;
    public Button? buyVehicle;
    public Core.Vehicles? data;
    public bool isClickBtnBuy;
    public float timeToEnableBtnBuy = LockSeconds;

    protected override void Awake() => buyVehicle?.OnClick.AddListener(OnClickBtnBuyVehicle);

    protected override void Update()
    {
        if (!isClickBtnBuy) return;
        // From 5, frames of 0.02 seconds release the button after about 250 updates.
        timeToEnableBtnBuy -= Time.DeltaTime;
        if (timeToEnableBtnBuy > 0) return;
        isClickBtnBuy = false;
        if (buyVehicle is not null) buyVehicle.Interactable = true;
    }

    public void SetDataItemMarketVehicle(Core.Vehicles? row)
    {
        if (row is null) return;
        data = row;
        if (nameVehicle is not null) nameVehicle.Value = row.Name ?? "";
        // The invariant culture fixes the comma as separator: 1500000 reads "1,500,000" and 0
        // reads "0".
        if (priceVehicle is not null) priceVehicle.Value = row.Price.ToString("#,##0", CultureInfo.InvariantCulture);
        if (lvNeedToBuy is not null) lvNeedToBuy.Value = string.Format(CultureInfo.InvariantCulture, "Lv{0}", row.Levelu);
        SetImgVehicleWithID(row.ID);
    }

    public void SetImgVehicleWithID(string? key)
    {
        if (imgVehicle is null) return;
        imgVehicle.Sprite = Game.Resources.LoadSprite(VehicleCatalog.PicturePath(key));
    }

    public void OnClickBtnBuyVehicle()
    {
        if (isClickBtnBuy) return;
        var user = DataCenter.Instance.UserInfo;
        if (data is null)
        {
            Toast.Show("Không thể mua", 5, ToastColor.Blue);
            return;
        }
        // Missing user info counts as zero gold and, below, level zero, so only a vehicle with no
        // price and no level need gets past both.
        if ((user?.Gold ?? 0) < data.Price)
        {
            Toast.Show("Không đủ tiền mua, nghèo mà ham hố!", 5, ToastColor.Blue);
            return;
        }
        if ((user?.Level ?? 0) < data.Levelu)
        {
            Toast.Show("Không đủ cấp mua, yếu mà ra gió!", 5, ToastColor.Blue);
            return;
        }
        // The default vehicle is never bought from here, but a player short of gold or level sees
        // that toast first.
        if (data.ID == VehicleCatalog.DefaultKey)
        {
            Toast.Show("Xe vip cần nằm mơ để mua", 5, ToastColor.Blue);
            return;
        }
        HandleSendDataWS.SendBuyVehicle(data.ID ?? "");
        // Only a sent request locks the button; a refused click can be repeated at once.
        if (buyVehicle is not null) buyVehicle.Interactable = false;
        isClickBtnBuy = true;
        // Refilled for each request, since the last countdown left it at zero or below.
        timeToEnableBtnBuy = LockSeconds;
    }
}
