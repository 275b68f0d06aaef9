using System.Globalization;

namespace Town.Client.Buildings;

/// <summary>How an upgrade panel writes what the next level asks for.</summary>
public static class UpgradeOffer
{
    /// <summary>"{0} Đ" with the price as "#,##0" in the invariant culture: 2500000 → "2,500,000 Đ".</summary>
    public static string Gold(int price) => string.Format(CultureInfo.InvariantCulture, "{0} Đ", price.ToString("#,##0", CultureInfo.InvariantCulture));

    /// <summary>The player level asked for, as a plain number.</summary>
    public static string Level(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The background of a panel offering <paramref name="level"/>: that of levels 2 to 4, otherwise null (keep the template's).</summary>
    public static string? Background(IReadOnlyList<string> levels2To4, int level) =>
        level is >= 2 and <= 4 && levels2To4.Count == 3 ? levels2To4[level - 2] : null;
}
