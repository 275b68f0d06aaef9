using System.Globalization;

namespace Town.Server.Storage;

/// <summary>
/// Time stamps as ISO-8601 text. On the wire they carry no zone designator, so that a client's
/// date parser in any culture reads both stamps of a record the same way and their difference is exact.
/// </summary>
internal static class Stamp
{
    private const string WireFormat = "yyyy-MM-dd'T'HH:mm:ss.fff";

    public static string Store(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    public static DateTimeOffset Read(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public static string Wire(DateTimeOffset time) => time.UtcDateTime.ToString(WireFormat, CultureInfo.InvariantCulture);
}
