namespace Town.Server.Storage;

/// <summary>One player's row.</summary>
internal sealed class PlayerRecord
{
    public string Id { get; init; } = "";
    public string SubId { get; init; } = "";
    public string Account { get; init; } = "";
    public string NickName { get; set; } = "";
    public bool Sex { get; set; }
    public bool Named { get; set; }
    public int Level { get; set; }
    public double Experience { get; set; }
    public long Gold { get; set; }
    public int RedDolla { get; set; }
    public int StorageCart { get; set; }
    public int Inventory { get; set; }
    public int HomeLevel { get; set; }
    public int CarHouseLevel { get; set; }

    /// <summary>A copy of every field (they are all values or immutable strings).</summary>
    public PlayerRecord Copy() => (PlayerRecord)MemberwiseClone();
}
