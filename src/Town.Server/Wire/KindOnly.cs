namespace Town.Server.Wire;

/// <summary>A reply that is read by its kind alone.</summary>
internal sealed class KindOnly
{
    public string kind { get; set; } = "";
}
