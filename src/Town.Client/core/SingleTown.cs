namespace Town.Client.Core;

/// <summary>One quarter ("KP1" .. "KP10") with its barriers, positions 1 to 6 in list order.</summary>
public class SingleTown
{
    public string? Quarter;
    public List<Barrier>? Barriers;
}
