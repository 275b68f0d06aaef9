namespace Town.Client.Character;

/// <summary>The clothing of the male base model.</summary>
public sealed class ChangeClotherMale : ChangeClother
{
    protected override bool IsFemale => false;
}
