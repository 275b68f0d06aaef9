/*
 * Fills a garage row from one owned vehicle and turns its two buttons into server requests. Awake
 * keeps the button's normal frame and label colour and hooks up the clicks, so it has to run
 * before SetDataItemGaraVehicle, which switches between that look and the in-use one. The click
 * handlers read the vehicle stored by the last fill, and nothing here changes it after a request
 * is sent.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>One row of the garage: picture, name, and the use and sell buttons of an owned vehicle.</summary>
public class VehicleGaraItem : Behaviour
{
    public const string InUseLabel = "Đang sử dụng";
    public const string UseLabel = "Sử dụng";

    public Image? imgVehicle;
    public Text? nameVehicle;
    public Text? txtBtn;
    public Button? btnUse;
    public Button? btnSell;
    public VehicleGara? data;

    /// <summary>The use button's frame and label colour while its vehicle is the one in use, when it does not answer.</summary>
    public Sprite? inUseFrame;
    public Color inUseLabelColor = new(0.42f, 0.42f, 0.42f);

    /// <summary>
    /// Taken once in Awake, so a row refilled with a vehicle not in use can get its normal look
    /// back.
    /// </summary>
    private Sprite? _useFrame;
    private Color _useLabelColor;

    protected override void Awake()
    {
        _useFrame = (btnUse?.TargetGraphic as Image)?.Sprite;
        _useLabelColor = txtBtn?.Color ?? _useLabelColor;
        btnUse?.OnClick.AddListener(OnClickBtnUseVehicle);
        btnSell?.OnClick.AddListener(OnClickBtnSellVehicle);
    }

    public void SetDataItemGaraVehicle(VehicleGara? vehicle)
    {
        // A null vehicle leaves the row's previous data and look in place.
        if (vehicle is null) return;
        data = vehicle;
        if (nameVehicle is not null) nameVehicle.Value = vehicle.Name ?? "";
        SetImgVehicleWithID(vehicle.ID);
        if (txtBtn is not null) txtBtn.Value = vehicle.InUse ? InUseLabel : UseLabel;
        if (btnUse is not null) btnUse.Interactable = !vehicle.InUse;
        // Without an inUseFrame the normal frame stays, and only the label and the disabled button
        // show the use.
        if (btnUse?.TargetGraphic is Image frame) frame.Sprite = vehicle.InUse && inUseFrame is not null ? inUseFrame : _useFrame;
        if (txtBtn is not null) txtBtn.Color = vehicle.InUse ? inUseLabelColor : _useLabelColor;
    }

    public void SetImgVehicleWithID(string? key)
    {
        if (imgVehicle is null) return;
        imgVehicle.Sprite = Game.Resources.LoadSprite(VehicleCatalog.PicturePath(key));
    }

    public void OnClickBtnUseVehicle()
    {
        // The request names both the wanted vehicle and the one in use now, so with no vehicle in
        // use nothing is sent and the toast appears.
        var inUse = DataCenter.Instance.VehicleGara?.FirstOrDefault(v => v.InUse);
        if (data is null || inUse is null)
        {
            Toast.Show("Không thể sử dụng", 3, ToastColor.Blue);
            return;
        }
        HandleSendDataWS.SendUseVehicle(data.ID ?? "", data.IDG ?? "", inUse.IDG ?? "");
    }

    public void OnClickBtnSellVehicle()
    {
        if (data is null)
        {
            Toast.Show("Không thể bán được ahihi", 3, ToastColor.Blue);
            return;
        }
        // The vehicle in use is refused here, before any request goes out.
        if (data.InUse)
        {
            Toast.Show("Xe đang sài bán gì bồ", 3, ToastColor.Blue);
            return;
        }
        HandleSendDataWS.SendSellVehicle(data.ID ?? "", data.IDG ?? "");
    }
}
