/*
 * Carries a position and its quarter, with an id and a token as text.
 */
namespace Town.Server.Wire;

internal sealed class OpenPlan
{
    public string id { get; set; } = "";
    public string token { get; set; } = "";
    public int position { get; set; }
    public string curquarter { get; set; } = "";
}
