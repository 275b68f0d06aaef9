using System.Globalization;

namespace Town.Client.Character;

/// <summary>How the player panel writes its numbers and reads the server's gold reports.</summary>
internal static class PlayerPanelFormat
{
    /// <summary>Gold with a comma between thousands and no decimals, in every culture.</summary>
    public static string Gold(double gold) => gold.ToString("#,##0", CultureInfo.InvariantCulture);

    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A gold report: a signed 32-bit decimal integer, blanks around it allowed.</summary>
    public static bool TryParseGold(string? text, out int gold) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out gold);

    /// <summary>The experience bar (0 to 100). Without a finite ratio (no next-level experience) the bar is empty.</summary>
    public static float Bar(double experience, double nextExperience)
    {
        var value = (float)(experience / nextExperience) * 100;
        return float.IsFinite(value) ? value : 0;
    }
}
