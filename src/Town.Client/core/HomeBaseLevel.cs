namespace Town.Client.Core;

/// <summary>One row of the home level table.</summary>
public class HomeBaseLevel : BaseLevelRow
{
}
