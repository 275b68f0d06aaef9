namespace Town.Client.Vehicles;

/// <summary>When a traffic object has passed the end of its route.</summary>
public static class TrafficEnd
{
    /// <summary>True once <paramref name="x"/> is at or past <paramref name="end"/> in the direction of travel; an end of 0 is never reached.</summary>
    public static bool Reached(float x, float end, bool towardsLargerX) =>
        end != 0 && (towardsLargerX ? x >= end : x <= end);
}
