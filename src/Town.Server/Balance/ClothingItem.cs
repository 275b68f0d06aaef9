namespace Town.Server.Balance;

/// <summary>One clothing code of the catalogue with its shop offer.</summary>
internal sealed class ClothingItem
{
    public string Code { get; set; } = "";
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public long Price { get; set; }
    public int Level { get; set; }
    public int Power { get; set; }
    public int Smart { get; set; }
    public int Beauty { get; set; }
    public int Durability { get; set; }

    /// <summary>Codes starting with F are the female pieces, M the male ones.</summary>
    public bool IsFemale => Code.StartsWith('F');
}
