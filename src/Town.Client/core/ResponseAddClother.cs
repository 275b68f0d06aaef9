namespace Town.Client.Core;

/// <summary>Replies "UserGetClother" and "BuyClother": the piece added to the inventory.</summary>
public class ResponseAddClother
{
    public Clother? data;
}
