namespace Town.Server.Rooms;

/// <summary>A stake in the current game of a table: the stored entry's number, its player and amount.</summary>
internal sealed record CasinoEntry(long Seq, string PlayerId, long Stake);
