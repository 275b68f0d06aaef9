using System.Numerics;
using Town.Client.Core;

namespace Town.Client.GoodsTrade;

/// <summary>
/// Where the customer of a stall appears, how fast it walks left and where it stops, by quarter key and stall
/// position. Odd positions are the back row of a quarter, even ones the front row.
/// </summary>
public static class CustomerPath
{
    private static readonly float[] s_velocity = [-1.9f, -1.7f, -1.6f, -1.4f, -1.3f, -1.2f];
    private static readonly int[] s_sortOffset = [-161, 10, -162, 11, -163, 12];

    /// <summary>The spawn point, or null for a key outside "KP1".."KP10" or a position outside 1..6.</summary>
    public static Vector3? SpawnPoint(string? quarter, int position)
    {
        if (Quarter.Of(quarter)?.StallAt(position) is not { } stall) return null;
        float y = stall.Quarter.Row == 0 ? (stall.IsBackRow ? 1.2f : -1f) : (stall.IsBackRow ? -19f : -21f);
        return new Vector3(stall.Quarter.Origin.X + 12, y, 0);
    }

    /// <summary>Horizontal walking speed (negative: to the left).</summary>
    public static float Velocity(int position) => position is >= 1 and <= 6 ? s_velocity[position - 1] : 0;

    /// <summary>The customer stops once its x is below this.</summary>
    public static float StopX(string? quarter, int position)
    {
        var originX = Quarter.Of(quarter)?.Origin.X ?? 0;
        float offset = position switch { 1 or 2 => -6.5f, 3 or 4 => -1.5f, _ => 3.5f };
        return originX + offset;
    }

    /// <summary>The customer's drawing order relative to the goods' base order.</summary>
    public static int SortOffset(int position) => position is >= 1 and <= 6 ? s_sortOffset[position - 1] : 0;

    /// <summary>The goods' own drawing order: the back row behind, the front row in front.</summary>
    public static int GoodsSortOrder(int baseSort, int position) => position % 2 == 1 ? baseSort - 150 : baseSort + 5;
}
