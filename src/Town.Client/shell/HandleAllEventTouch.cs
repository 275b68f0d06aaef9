using System.Numerics;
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

    private static void MoveCamera(Vector2 at)
    {
        if (Camera.Main is { } camera) camera.Transform.Position = new Vector3(at, TownPlaces.CameraDepth);
    }
}
