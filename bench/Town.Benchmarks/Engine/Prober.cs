using System.Numerics;
using Town.Engine;

namespace Town.Benchmarks.Engine;

/// <summary>Twenty point tests per frame, as the tap handlers make them.</summary>
public sealed class Prober : Behaviour
{
    internal int Hits;

    protected override void Update()
    {
        for (var i = 0; i < 20; i++)
            if (Game.Physics.OverlapPoint(PlainFrame.ProbePoint(i)) != null) Hits++;
    }
}
