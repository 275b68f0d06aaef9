using System.Numerics;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The one pattern of every tap on the world: the first touch, only when it has just begun and no panel
/// covers the scene, turned into a world point through the main camera, and the collider at that point.
/// A touch that lands on a control of a screen canvas belongs to that control, not to the world behind it.
/// </summary>
public static class WorldTap
{
    /// <summary>The collider under a tap that began now, with the tap's touch and world point; false when there is none.</summary>
    public static bool TryBegin(Game game, out Touch touch, out Vector3 world, out Collider2D? collider)
    {
        touch = default;
        world = default;
        collider = null;
        var input = game.Input;
        if (input.TouchCount < 1) return false;
        touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || HandleAllButtonGame.IsCanvasOn) return false;
        var camera = game.Rendering.MainCamera;
        if (camera is null || IsOverScreenControl(game, touch.Position)) return false;
        world = camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
        collider = game.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        return true;
    }

    /// <summary>The collider under a tap that began now, or null.</summary>
    public static Collider2D? Begun(Game game) => TryBegin(game, out _, out _, out var collider) ? collider : null;

    private static bool IsOverScreenControl(Game game, Vector2 screen)
    {
        var hit = game.UI.Raycast(screen);
        return hit?.GetComponentInParent<Canvas>() is { IsWorldSpace: false };
    }
}
