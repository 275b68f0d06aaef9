/*
 * Gathers the level tables of home, quarter and car house, which share one row type, with two
 * vehicle lists.
 */
namespace Town.Server.Wire;

internal sealed class GameBaseLeveResponse
{
    public List<BaseLevelRow> Home { get; set; } = [];
    public List<BaseLevelRow> Quarter { get; set; } = [];
    public List<BaseLevelRow> CarHouse { get; set; } = [];
    public List<Vehicles> Vehicles { get; set; } = [];
    public List<VehicleGara> VehiclesGara { get; set; } = [];
}
