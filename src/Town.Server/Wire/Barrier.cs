/*
 * Describes one barrier by position, level, price and whether it is opened.
 */
namespace Town.Server.Wire;

internal sealed class Barrier
{
    public bool IsOpened { get; set; }
    public double Price { get; set; }
    public int Position { get; set; }
    public int Level { get; set; }
}
