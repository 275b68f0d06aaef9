namespace Town.Client.Core;

/// <summary>One offer of the clothes shop.</summary>
public class ShopClother
{
    public string? id;
    public double price;
    public int levelu;
}
