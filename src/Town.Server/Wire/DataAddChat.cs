namespace Town.Server.Wire;

/// <summary>A cafe line (hex text, as its speaker sent it) or a guest who left.</summary>
internal sealed class DataAddChat
{
    public string id { get; set; } = "";
    public int P { get; set; }
    public string? C { get; set; }
}
