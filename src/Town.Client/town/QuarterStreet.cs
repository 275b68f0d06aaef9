using System.Numerics;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>The scenery of one quarter, keyed "KP1" .. "KP10"; it stands at its quarter's centre from the store's position table.</summary>
public class QuarterStreet : Behaviour
{
    public string Key = "";

    /// <summary>The quarter's number 1 .. 10, or 0 for an unknown key.</summary>
    public int Number => TownPlaces.QuarterIndex(Key) + 1;

    protected override void Awake()
    {
        var origins = DataCenter.Instance.PositionQuarters;
        var index = Number - 1;
        if (index < 0 || index >= origins.Count) return;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(origins[index].X, origins[index].Y, z);
    }
}
