namespace Town.Server.Wire;

/// <summary>One line of a ranking: only the name (hex text), level and gold.</summary>
internal sealed class RankedPlayer
{
    public string NickName { get; set; } = "";
    public int Level { get; set; }
    public double Gold { get; set; }
}
