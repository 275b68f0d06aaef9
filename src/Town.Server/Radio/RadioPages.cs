namespace Town.Server.Radio;

/// <summary>
/// Pages for one listener: <paramref name="GranuleBefore"/> is the granule where they begin (for a new listener,
/// what its numbering starts from), <paramref name="LagSeconds"/> how far the first is behind the newest, and
/// <paramref name="Lost"/> says the pages asked for are no longer kept.
/// </summary>
internal sealed record RadioPages(IReadOnlyList<RadioPage> Pages, long GranuleBefore, double LagSeconds, bool Lost);
