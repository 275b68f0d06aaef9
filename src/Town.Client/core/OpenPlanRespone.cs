/*
 * Wraps the OpenPlan that DataCenter.ChangeDataListTownWhenPlanOpen takes; null changes nothing
 * there.
 */
namespace Town.Client.Core;

/// <summary>Reply "UserOpenBarrier".</summary>
public class OpenPlanRespone
{
    public OpenPlan? data;
}
