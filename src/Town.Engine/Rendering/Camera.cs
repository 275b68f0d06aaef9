using System.Numerics;

namespace Town.Engine;

/// <summary>
/// The orthographic camera. Its view is 2 × size × aspect wide and 2 × size high (20 × 10 world units by
/// default), stretched over the whole screen whatever its shape. It looks along +z: lower z is nearer.
/// </summary>
public class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;

    public float Aspect { get; set; } = 2f;

    public Color BackgroundColor { get; set; } = new(0.2f, 0.3f, 0.4f);

    /// <summary>Shown inside a rectangle of a screen canvas (<see cref="CameraView"/>), so never the main camera.</summary>
    public bool ShowsInCanvas { get; set; }

    /// <summary>The main camera: the first live camera tagged "MainCamera", else the first live one.</summary>
    public static Camera? Main => Game.Current.Rendering.MainCamera;

    /// <summary>The world rectangle the camera shows.</summary>
    public RectF View => ViewAt(Transform.Position);

    internal RectF ViewAt(Vector3 p)
    {
        var h = OrthographicSize;
        var w = h * Aspect;
        return new RectF(p.X - w, p.Y - h, 2 * w, 2 * h);
    }

    /// <summary>Screen pixels (origin bottom left) to a world point; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = View;
        var s = Game.Screen;
        return new Vector3(v.X + screen.X / s.Width * v.Width, v.Y + screen.Y / s.Height * v.Height, Transform.Position.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = View;
        var s = Game.Screen;
        return new Vector3((world.X - v.X) / v.Width * s.Width, (world.Y - v.Y) / v.Height * s.Height, world.Z - Transform.Position.Z);
    }

    internal override void EngineEnable() => Game.Rendering.RegisterCamera(this);

    internal override void EngineDisable() => Game.Rendering.UnregisterCamera(this);
}
