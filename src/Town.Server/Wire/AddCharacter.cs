namespace Town.Server.Wire;

/// <summary>"CafeReturnCharacter": guests of a room.</summary>
internal sealed class AddCharacter
{
    public string kind { get; set; } = "CafeReturnCharacter";
    public List<DataAddCharacter> Data { get; set; } = [];
}
