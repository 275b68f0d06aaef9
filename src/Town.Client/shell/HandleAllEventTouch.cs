using System.Numerics;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Turns a tap on a named world object into what it opens, once per physics step. Each feature adds its
/// row here when it exists.
/// </summary>
public class HandleAllEventTouch : Behaviour
{
    public static readonly Vector2 Location1Camera = new(-90, 0);
    public static readonly Vector2 Location2Camera = new(-90, 20);

    protected override void FixedUpdate()
    {
        if (WorldTap.Begun(Game) is { } collider) HandleHit(collider.Name);
    }

    public void HandleHit(string name)
    {
        switch (name)
        {
            case "Cart":
                OpenCart();
                break;
            case "gotomarket":
                DMMarket.Instance?.GoToMarket();
                break;
            case "FortuneTeller":
                Toast.Show("Tao đây cho có xum tụ thôi, chứ không có chức năng gì!", 3, ToastColor.Magenta);
                break;
            case "GotoLocation1":
                MoveCamera(Location1Camera);
                break;
            case "GotoLocation2":
                MoveCamera(Location2Camera);
                break;
        }
    }

    // No quarter switching and no barrier panel while the cart is open; the cart places in this quarter.
    private static void OpenCart()
    {
        if (QuarterTown.CurQuarterTown == Utils.Home)
        {
            ShellLog.Debug("return cart");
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

    private static void MoveCamera(Vector2 at)
    {
        if (Camera.Main is { } camera) camera.Transform.Position = new Vector3(at, TownPlaces.CameraDepth);
    }
}
