namespace Town.Client.Character;

/// <summary>
/// The ten clothing pieces: which sex wears each, whether it is a shirt, its two pictures and the code the
/// clothing-change signal carries for it.
/// </summary>
public static class ClotherCatalog
{
    private static readonly Dictionary<string, ClotherEntry> s_entries = new(StringComparer.Ordinal)
    {
        ["MA01"] = Male("MA01", shirt: true, 2),
        ["MA02"] = Male("MA02", shirt: true, 4),
        ["MQ01"] = Male("MQ01", shirt: false, 1),
        ["MQ02"] = Male("MQ02", shirt: false, 3),
        ["FA01"] = Female("FA01", shirt: true, 1001),
        ["FA02"] = Female("FA02", shirt: true, 1003),
        ["FA03"] = Female("FA03", shirt: true, 1005),
        ["FQ01"] = Female("FQ01", shirt: false, 1000),
        ["FQ02"] = Female("FQ02", shirt: false, 1002),
        ["FQ03"] = Female("FQ03", shirt: false, 1004),
    };

    public static IReadOnlyCollection<ClotherEntry> All => s_entries.Values;

    /// <summary>The piece of a code, or null for a missing or unknown code.</summary>
    public static ClotherEntry? Find(string? code) =>
        code is not null && s_entries.TryGetValue(code, out var entry) ? entry : null;

    /// <summary>The piece a change signal stands for, or null for a value that stands for none.</summary>
    public static ClotherEntry? FromSignal(int signal) => s_entries.Values.FirstOrDefault(e => e.Signal == signal);

    private static ClotherEntry Male(string code, bool shirt, int signal) =>
        new(code, Female: false, shirt, $"PanelUI/Inventory/SkinMale/{code}", $"PanelUI/Inventory/SkinMale/{code}_1", signal);

    private static ClotherEntry Female(string code, bool shirt, int signal) =>
        new(code, Female: true, shirt, $"PanelUI/Inventory/SkinFemale/{code}", $"PanelUI/Inventory/SkinFemale/{code}_1", signal);
}
