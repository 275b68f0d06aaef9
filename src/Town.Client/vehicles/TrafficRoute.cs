using Town.Client.Core;

namespace Town.Client.Vehicles;

/// <summary>
/// Where traffic runs in a place: from its left end to its right end, on the road of the town's first or
/// second row. Home has a road but no pavement walkers; the market, the supermarket and the cafe have none.
/// </summary>
public sealed class TrafficRoute
{
    private static readonly Dictionary<string, TrafficRoute> s_byPlace = new(StringComparer.Ordinal)
    {
        [Utils.Home] = new(-42, -18, 0, pedestrians: false),
        [Utils.KP1] = new(-12, 12, 0),
        [Utils.KP2] = new(18, 42, 0),
        [Utils.KP3] = new(47, 72, 0),
        [Utils.KP4] = new(78, 102, 0),
        [Utils.KP5] = new(108, 132, 0),
        [Utils.KP6] = new(-12, 12, 1),
        [Utils.KP7] = new(18, 42, 1),
        [Utils.KP8] = new(47, 72, 1),
        [Utils.KP9] = new(78, 102, 1),
        [Utils.KP10] = new(108, 132, 1),
    };

    private static readonly (float Min, float Max)[] s_motoY = [(-3, -2), (-23, -22)];
    private static readonly (float Min, float Max)[] s_peopleY = [(-0.3f, 0.7f), (-19.7f, -19.3f)];

    private TrafficRoute(float left, float right, int row, bool pedestrians = true)
    {
        Left = left;
        Right = right;
        Row = row;
        HasPedestrians = pedestrians;
    }

    public float Left { get; }

    public float Right { get; }

    /// <summary>0 for the first row of the town, 1 for the second.</summary>
    public int Row { get; }

    public bool HasPedestrians { get; }

    /// <summary>The heights motorbikes are drawn from, by row.</summary>
    public static IReadOnlyList<(float Min, float Max)> MotoY => s_motoY;

    /// <summary>The heights pedestrians are drawn from, by row.</summary>
    public static IReadOnlyList<(float Min, float Max)> PeopleY => s_peopleY;

    /// <summary>The route of a place key, or null where no traffic runs.</summary>
    public static TrafficRoute? Of(string? place) => place is not null && s_byPlace.TryGetValue(place, out var r) ? r : null;
}
