namespace Town.Server.Wire;

/// <summary>A reply that is read by its kind alone; a refusal may say why in a few words.</summary>
internal sealed class KindOnly
{
    public string kind { get; set; } = "";
    public string? message { get; set; }
}
