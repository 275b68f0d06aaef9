using System.Numerics;
using Town.Engine;

namespace Town.Benchmarks.Engine;

/// <summary>The per-frame work of a street figure: bob along a path and keep a draw order from its height.</summary>
public sealed class Mover : Behaviour
{
    public float Phase;
    public SpriteRenderer? Renderer;
    internal double Sum;

    protected override void Update()
    {
        var (x, y, order) = Work(Phase, (float)Time.Time);
        Transform.LocalPosition = new Vector3(x, y, 0);
        Renderer!.SortingOrder = order;
        Sum += x;
    }

    /// <summary>The same arithmetic the plain loop does.</summary>
    public static (float X, float Y, int Order) Work(float phase, float time)
    {
        var x = MathF.Sin(time * 0.7f + phase) * 8f;
        var y = MathF.Cos(time * 0.5f + phase) * 3f;
        return (x, y, 200 - (int)MathF.Round(y));
    }
}
