namespace Town.Client.Core;

/// <summary>Reply carrying the server's feature switches.</summary>
public class DataConfig
{
    public Config? Data;
}
