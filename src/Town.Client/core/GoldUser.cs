namespace Town.Client.Core;

/// <summary>Reply "UpdateGold": the gold as decimal integer text, parsed by its reader.</summary>
public class GoldUser
{
    public string? gold;
}
