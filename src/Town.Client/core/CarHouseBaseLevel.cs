namespace Town.Client.Core;

/// <summary>One row of the car house level table.</summary>
public class CarHouseBaseLevel : BaseLevelRow
{
}
