namespace Town.Client.Core;

/// <summary>One row of the quarter level table.</summary>
public class QuarterBaseLevel : BaseLevelRow
{
}
