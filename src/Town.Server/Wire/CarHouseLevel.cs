/*
 * Has the same level and time fields as HomeLevel, plus the number Numb.
 */
namespace Town.Server.Wire;

internal sealed class CarHouseLevel
{
    public bool IsUplevel { get; set; }
    public int Level { get; set; }
    public int Numb { get; set; }
    public string TimeAdded { get; set; } = "";
    public string CurrentTime { get; set; } = "";
}
