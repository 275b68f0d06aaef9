namespace Town.Client.Core;

/// <summary>Reply carrying the goods on the player's stalls.</summary>
public class LoadingGoods
{
    public DataGoods? Data;
}
