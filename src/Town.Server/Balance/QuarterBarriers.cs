namespace Town.Server.Balance;

/// <summary>Prices and player levels of the six barriers of one quarter, by position 1..6.</summary>
internal sealed class QuarterBarriers
{
    public string Quarter { get; set; } = "";
    public List<long> Prices { get; set; } = [];
    public List<int> Levels { get; set; } = [];
}
