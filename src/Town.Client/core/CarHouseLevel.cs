namespace Town.Client.Core;

/// <summary>The car house; also the data of "UserUpdateGara" replies. Numb is the garage capacity.</summary>
public class CarHouseLevel
{
    public bool IsUplevel;
    public int Level;
    public int Numb;
    public string? TimeAdded;
    public string? CurrentTime;
}
