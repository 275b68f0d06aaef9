/*
 * Wraps HasClother under a kind, without the item's full details.
 */
namespace Town.Server.Wire;

internal sealed class ResponseHasClother
{
    public string kind { get; set; } = "";
    public HasClother data { get; set; } = new();
}
