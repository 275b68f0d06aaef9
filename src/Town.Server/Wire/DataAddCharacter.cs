namespace Town.Server.Wire;

/// <summary>One cafe guest: place, room, ids, worn clothes, vehicle in use, hex-text name, level, gold and sex.</summary>
internal sealed class DataAddCharacter
{
    public int P { get; set; }
    public int R { get; set; }
    public string I { get; set; } = "";
    public string SI { get; set; } = "";
    public string H { get; set; } = "";
    public string S { get; set; } = "";
    public string T { get; set; } = "";
    public string M { get; set; } = "";
    public string N { get; set; } = "";
    public int L { get; set; }
    public double G { get; set; }
    public bool SE { get; set; }
}
