/*
 * Maps a clothing code to a ready-made DressingRule, which ChangeClother applies to its sprite
 * parts, labels first and draw orders after. Pants and Shirt choose the rows by sex, and Look
 * finds the code there or falls back to the bare rule of that slot, so callers get a rule for
 * every code, null included. Category then tells which library category a labelled part is looked
 * up in.
 */
using P = Town.Client.Character.ClotherPart;

namespace Town.Client.Character;

/// <summary>
/// How a clothing code dresses a model of each sex. A code the model does not know (unknown, missing, or of
/// the other sex) bares that slot.
/// </summary>
public static class DressingTable
{
    /// <summary>
    /// ChangeClother.Apply compares each label with this one: on a match the part keeps its current
    /// category and only its label changes.
    /// </summary>
    public const string BaseLabel = "Base";

    private static readonly DressingRule BarePants = DressingRule.Of((P.Pants, BaseLabel), (P.LegL, BaseLabel), (P.LegR, BaseLabel));

    private static readonly DressingRule BareShirt = DressingRule.Of((P.Body, BaseLabel), (P.ArmL, BaseLabel), (P.ArmR, BaseLabel));

    private static readonly Dictionary<string, DressingRule> s_malePants = new(StringComparer.Ordinal)
    {
        ["MQ01"] = DressingRule.Of((P.Pants, "MQ01"), (P.LegL, "MLL01"), (P.LegR, "MLR01")),
        ["MQ02"] = DressingRule.Of((P.Pants, "MQ02"), (P.LegL, "MLL02"), (P.LegR, "MLR02")),
    };

    /// <summary>
    /// MA02 also sets draw orders, 7 for the body and 8 for the right arm; a rule without orders,
    /// such as MA01, leaves the renderers' sorting as it is.
    /// </summary>
    private static readonly Dictionary<string, DressingRule> s_maleShirts = new(StringComparer.Ordinal)
    {
        ["MA01"] = DressingRule.Of((P.Body, "MA01"), (P.ArmL, BaseLabel), (P.ArmR, BaseLabel)),
        ["MA02"] = DressingRule.Of((P.Body, "MA02"), (P.ArmL, "MAL02"), (P.ArmR, "MAR02")).ThenOrders((P.Body, 7), (P.ArmR, 8)),
    };

    private static readonly Dictionary<string, DressingRule> s_femalePants = new(StringComparer.Ordinal)
    {
        ["FQ01"] = DressingRule.Of((P.Pants, "FQ01"), (P.LegL, BaseLabel), (P.LegR, BaseLabel)).ThenOrders((P.LegR, 2)),
        ["FQ02"] = DressingRule.Of((P.Pants, "FQ02"), (P.LegL, "FLL02"), (P.LegR, "FLR02")),
        ["FQ03"] = DressingRule.Of((P.Pants, "FQ03"), (P.LegL, BaseLabel), (P.LegR, BaseLabel)).ThenOrders((P.LegR, 2)),
    };

    private static readonly Dictionary<string, DressingRule> s_femaleShirts = new(StringComparer.Ordinal)
    {
        ["FA01"] = DressingRule.Of((P.Body, "FA01"), (P.ArmL, BaseLabel), (P.ArmR, BaseLabel)),
        ["FA02"] = DressingRule.Of((P.Body, "FA02"), (P.ArmL, BaseLabel), (P.ArmR, BaseLabel)).ThenOrders((P.Body, 7), (P.ArmR, 8)),
        ["FA03"] = DressingRule.Of((P.Body, "FA03"), (P.ArmL, BaseLabel), (P.ArmR, BaseLabel)),
    };

    public static DressingRule Pants(bool female, string? code) => Look(female ? s_femalePants : s_malePants, code, BarePants);

    public static DressingRule Shirt(bool female, string? code) => Look(female ? s_femaleShirts : s_maleShirts, code, BareShirt);

    /// <summary>The picture category of a part in the model's library.</summary>
    public static string Category(ClotherPart part) => part switch
    {
        P.Body => "Shirt",
        _ => part.ToString(),
    };

    /// <summary>
    /// Codes match case-sensitively and within one sex: Pants(false, "FQ01") searches the male
    /// rows, misses and returns BarePants, so the pants and both legs go to Base.
    /// </summary>
    private static DressingRule Look(Dictionary<string, DressingRule> rows, string? code, DressingRule bare) =>
        code is not null && rows.TryGetValue(code, out var rule) ? rule : bare;
}
