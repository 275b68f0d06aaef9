namespace Town.Server.Wire;

/// <summary>The rankings: by level and by gold.</summary>
internal sealed class RankedReply
{
    public List<RankedPlayer> DataLevel { get; set; } = [];
    public List<RankedPlayer> DataGold { get; set; } = [];
}
