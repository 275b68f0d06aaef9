namespace Town.Server.Storage;

/// <summary>
/// An upgrade under way: on which track, of which target (the quarter key; empty for home and car house),
/// from which level, since when and for how many minutes.
/// </summary>
internal sealed record RunningUpgrade(string Track, string Target, int Level, DateTimeOffset StartedAt, double Minutes)
{
    /// <summary>Seconds still to run at <paramref name="now"/>; zero or less once it is over.</summary>
    public double SecondsLeft(DateTimeOffset now) => Minutes * 60 - (now - StartedAt).TotalSeconds;
}
