using System.Numerics;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>The scenery of one quarter, keyed "KP1" .. "KP10"; it stands at its quarter's centre.</summary>
public class QuarterStreet : Behaviour
{
    public string Key = "";

    /// <summary>The quarter's number 1 .. 10, or 0 for an unknown key.</summary>
    public int Number => Quarter.Of(Key)?.Number ?? 0;

    protected override void Awake()
    {
        if (Quarter.Of(Key) is not { } quarter) return;
        Transform.Position = new Vector3(quarter.Origin, Transform.Position.Z);
    }
}
