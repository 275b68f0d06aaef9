namespace Town.Client.Vehicles;

/// <summary>The kind of a passer-by; every passer-by is of the one kind.</summary>
public enum RandomObjectType
{
    ELLY,
}
