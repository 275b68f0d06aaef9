namespace Town.Client.Core;

/// <summary>The player's barriers per quarter.</summary>
public class DataBarriers
{
    public string? UID;
    public List<SingleTown>? Barriers;
}
