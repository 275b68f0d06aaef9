namespace Town.Client.Core;

/// <summary>The home; also the data of "UserUpdateHome" replies.</summary>
public class HomeLevel
{
    public bool IsUplevel;
    public int Level;
    public string? TimeAdded;
    public string? CurrentTime;
}
