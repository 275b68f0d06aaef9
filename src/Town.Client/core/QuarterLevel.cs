namespace Town.Client.Core;

/// <summary>One quarter's level; also the data of "UserUpdateQuarter" replies.</summary>
public class QuarterLevel
{
    public int Level;
    public string? TimeAdded;
    public string? KP;
}
