namespace Town.Client.Core;

/// <summary>The envelope of every socket message: its kind tells which record follows.</summary>
public class BaseData
{
    public string? kind;
}
