using System.Globalization;
using Town.Client.Core;

namespace Town.Client.GoodsTrade;

/// <summary>The selling time of goods on a stall: what is left of it and how it is written.</summary>
public static class GoodsTime
{
    /// <summary>
    /// Seconds of selling time left. A just-placed lot starts at its full time; a loaded one at its full time
    /// less what passed between the server's two stamps, which may leave zero or less (ready at once).
    /// Stamps the device cannot read give the full time: the server decides the harvest anyway, and a lot
    /// that is shown ready too early would only be refused.
    /// </summary>
    public static double RestSeconds(BaseGoods goods, bool isFirstAddGoods)
    {
        ArgumentNullException.ThrowIfNull(goods);
        var full = goods.TotalTimeOfGoods * 60;
        if (isFirstAddGoods) return full;
        if (!TryParseStamp(goods.CurrentTime, out var now) || !TryParseStamp(goods.TimeGoodsAdded, out var added)) return full;
        return full - (now - added).TotalSeconds;
    }

    /// <summary>Whether both stamps of a loaded lot can be read.</summary>
    public static bool HasReadableStamps(BaseGoods goods) =>
        TryParseStamp(goods.CurrentTime, out _) && TryParseStamp(goods.TimeGoodsAdded, out _);

    /// <summary>Seconds from one server stamp to another (the upgrades' start and the server's now); false when either cannot be read.</summary>
    public static bool TrySecondsBetween(string? since, string? until, out double seconds)
    {
        seconds = 0;
        if (!TryParseStamp(since, out var from) || !TryParseStamp(until, out var to)) return false;
        seconds = (to - from).TotalSeconds;
        return true;
    }

    /// <summary>"h:mm:ss" with hours modulo 24 and every part cut toward zero: 3725 → "1:02:05", 90000 → "1:00:00".</summary>
    public static string Format(double restSeconds)
    {
        var hours = Math.Truncate(restSeconds / 3600) % 24;
        var minutes = Math.Truncate(restSeconds / 60) % 60;
        var seconds = Math.Truncate(restSeconds % 60);
        return string.Format(CultureInfo.CurrentCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    // The server writes ISO-8601 stamps that the device's own rules read in any culture.
    private static bool TryParseStamp(string? text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
}
