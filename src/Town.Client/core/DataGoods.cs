namespace Town.Client.Core;

/// <summary>The goods on the player's stalls, per quarter.</summary>
public class DataGoods
{
    public string? UID;
    public List<SingleGoods>? Goodlist;
}
