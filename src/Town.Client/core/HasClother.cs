namespace Town.Client.Core;

/// <summary>A piece of clothing dropped on a stall after a harvest.</summary>
public class HasClother
{
    public string? IDC;
    public string? KP;
    public int Pos;
}
