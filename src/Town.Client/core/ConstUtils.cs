namespace Town.Client.Core;

/// <summary>Clothing codes, clothing types, the worn-clothes drop targets and the sprite categories clothes dress.</summary>
public static class ConstUtils
{
    public const string MQ01 = "MQ01";
    public const string MQ02 = "MQ02";
    public const string MA01 = "MA01";
    public const string MA02 = "MA02";
    public const string FQ01 = "FQ01";
    public const string FQ02 = "FQ02";
    public const string FQ03 = "FQ03";
    public const string FA01 = "FA01";
    public const string FA02 = "FA02";
    public const string FA03 = "FA03";

    /// <summary>Every clothing code of the catalogue.</summary>
    public static IReadOnlyList<string> ClothingCodes { get; } = [MA01, MA02, MQ01, MQ02, FA01, FA02, FA03, FQ01, FQ02, FQ03];

    /// <summary><see cref="Clother.Ty"/> of shirts.</summary>
    public const string TypeShirt = "A";

    /// <summary><see cref="Clother.Ty"/> of pants.</summary>
    public const string TypePants = "Q";

    public const string BoxShirt = "BoxShirt";
    public const string BoxPants = "BoxPants";

    public const string CategoryBody = "Shirt";
    public const string CategoryArmR = "ArmR";
    public const string CategoryArmL = "ArmL";
    public const string CategoryPants = "Pants";
    public const string CategoryLegR = "LegR";
    public const string CategoryLegL = "LegL";

    /// <summary>Label of the undressed body parts.</summary>
    public const string LabelBase = "Base";
}
