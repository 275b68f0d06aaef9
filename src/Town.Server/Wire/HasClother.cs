/*
 * Names a clothing item by two texts and a position, for ResponseHasClother.
 */
namespace Town.Server.Wire;

internal sealed class HasClother
{
    public string IDC { get; set; } = "";
    public string KP { get; set; } = "";
    public int Pos { get; set; }
}
