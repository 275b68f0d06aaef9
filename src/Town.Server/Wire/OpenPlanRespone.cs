/*
 * Wraps OpenPlan under a kind, which stays empty until set.
 */
namespace Town.Server.Wire;

internal sealed class OpenPlanRespone
{
    public string kind { get; set; } = "";
    public OpenPlan data { get; set; } = new();
}
