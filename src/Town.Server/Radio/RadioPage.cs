namespace Town.Server.Radio;

/// <summary>One encoded page of a station: its number in the station, its granule counted from the station's start, and when its audio ends (station seconds).</summary>
internal sealed record RadioPage(long Number, long Granule, double At, byte[] Bytes);
