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

    /// <summary>The cart's items in the order bought, when held in memory with the row; null: read from the store.</summary>
    public List<(string Id, string Kind)>? Cart { get; set; }

    /// <summary>The lots on the player's stalls, when held in memory with the row; null: read from the store.</summary>
    public List<StallLot>? Stalls { get; set; }

    /// <summary>A copy to change without touching this one (the lists copied, their items are values or never changed).</summary>
    public PlayerRecord Copy()
    {
        var copy = (PlayerRecord)MemberwiseClone();
        copy.Cart = Cart is null ? null : [.. Cart];
        copy.Stalls = Stalls is null ? null : [.. Stalls];
        return copy;
    }
}
