namespace Town.Client.Core;

/// <summary>Cafe messages "CafeChat" and "CafeRemoveOne".</summary>
public class AddChat
{
    public DataAddChat? Data;
}
