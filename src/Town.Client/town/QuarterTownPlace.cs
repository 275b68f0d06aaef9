namespace Town.Client.Town;

/// <summary>
/// Where the player is ("Home", "KP1" .. "KP10", "Market", "SMarket", "Cafe") and the quarter where the cart
/// was opened: per-game values behind the quarter controller's static place, read by the commands.
/// </summary>
public sealed class QuarterTownPlace
{
    public string CurQuarterTown = "Home";

    public string CurQuarterTownForCart = "Home";
}
