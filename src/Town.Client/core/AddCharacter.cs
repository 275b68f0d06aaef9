namespace Town.Client.Core;

/// <summary>Cafe message "CafeReturnCharacter": the guests of the room.</summary>
public class AddCharacter
{
    public List<DataAddCharacter>? Data;
}
