using System.Globalization;

namespace Town.Client.GoodsTrade;

/// <summary>How the shop and the stalls write their numbers.</summary>
public static class GoodsNumberFormat
{
    /// <summary>Prices, incomes and totals in the buy panel: one decimal, grouped, in the device's format.</summary>
    public static string Money(double value) => value.ToString("#,##0.0", CultureInfo.CurrentCulture);

    /// <summary>Experience and minutes in the buy panel; zero writes nothing.</summary>
    public static string Count(double value) => value.ToString("#,###", CultureInfo.CurrentCulture);

    /// <summary>Gold and experience on a stall's detail panel, the same in every culture.</summary>
    public static string Detail(double value) => value.ToString("#,##0", CultureInfo.InvariantCulture);

    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
