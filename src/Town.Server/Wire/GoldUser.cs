/*
 * Carries a gold amount as text, where RankedPlayer uses a number.
 */
namespace Town.Server.Wire;

internal sealed class GoldUser
{
    public string kind { get; set; } = "";
    public string gold { get; set; } = "";
}
