namespace Town.Client.Character;

/// <summary>The six body parts that clothing dresses.</summary>
public enum ClotherPart
{
    Pants,
    LegL,
    LegR,
    Body,
    ArmL,
    ArmR,
}
