namespace Town.Client.Character;

/// <summary>The clothing of the female base model.</summary>
public sealed class ChangeClotherFemale : ChangeClother
{
    protected override bool IsFemale => true;
}
