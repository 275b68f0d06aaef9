namespace Town.Client.Core;

/// <summary>A cafe chat line (hex text) or a guest who left.</summary>
public class DataAddChat
{
    public string? id;
    public int P;
    public string? C;
}
