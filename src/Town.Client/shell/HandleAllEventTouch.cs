using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Buildings;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Net;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Turns a tap on a named world object into what it opens: a table of object names and their actions,
/// routed through the engine's world taps while this router lives. Each feature adds its row when it exists.
/// </summary>
public class HandleAllEventTouch : Behaviour
{
    public static readonly Vector2 Location1Camera = new(-90, 0);
    public static readonly Vector2 Location2Camera = new(-90, 20);

    private static readonly IReadOnlyDictionary<string, Action> s_rows = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        ["Cart"] = OpenCart,
        ["gotomarket"] = () => DMMarket.Instance?.GoToMarket(),
        [ConstCollider.BuilderOnMarker] = () => Builder.Instance?.ShowCanvasChooseBuild(),
        ["FortuneTeller"] = () => Toast.Show("Tao đây cho có xum tụ thôi, chứ không có chức năng gì!", 3, ToastColor.Magenta),
        ["GotoLocation1"] = () => TownPlaces.MoveCamera(Location1Camera),
        ["GotoLocation2"] = () => TownPlaces.MoveCamera(Location2Camera),
        ["ShopClother"] = () => HandleShopClother.Instance?.InitShopItem(),
        ["VehicleSeller"] = () => DMMarket.Instance?.OnClickVehicleFixer(),
        ["GaraVehicle"] = () => Vehicles.HandleVehicles.Instance?.OnClickVehicleGara(),
        [ConstCollider.SpeakerCafe] = PlayRadio,
    };

    protected override void Awake()
    {
        foreach (var (name, action) in s_rows) Game.Taps.Route(name, _ => action(), this);
    }

    public void HandleHit(string name)
    {
        if (s_rows.TryGetValue(name, out var action)) action();
    }

    private static void PlayRadio()
    {
        Toast.Show(RadioWaitText, 3, ToastColor.Magenta);
        Cafe.AudioStream.Instance?.PlayAudioOrStop(Cafe.HandleCafe.Instance?.RoomCafe ?? 0);
    }

    public const string RadioWaitText = "Chờ 10s để load nhạc, hãy nhấn lại nếu ko play được.";

    // No quarter switching and no barrier panel while the cart is open; the cart places in this quarter.
    private static void OpenCart()
    {
        if (QuarterTown.CurQuarterTown == Utils.Home)
        {
            ApiLog.For<HandleAllEventTouch>(Game.CurrentOrNull).LogDebug("return cart");
            return;
        }
        if (HandleAllButtonGame.Instance is { } shell)
        {
            shell.isOpenPanelOpenPlan = false;
            shell.isNavigateToOtherKp = false;
        }
        QuarterTown.CurQuarterTownForCart = QuarterTown.CurQuarterTown;
        QuarterTown.Instance?.ShowInsideCart();
        ItemCartData.Instance?.InitItemCart();
    }
}
