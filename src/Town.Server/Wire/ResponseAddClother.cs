/*
 * Wraps one full Clother under a kind that starts empty.
 */
namespace Town.Server.Wire;

internal sealed class ResponseAddClother
{
    public string kind { get; set; } = "";
    public Clother data { get; set; } = new();
}
