using System.Globalization;
using System.Text;

namespace Town.Server.Sockets;

/// <summary>
/// A value from outside made safe for a log line: clipped, with control characters, line separators
/// and broken surrogates written as \uXXXX, so that a client can neither forge lines nor make them long.
/// </summary>
internal static class LogText
{
    public const int MaxCharacters = 40;

    public static string Clip(string? value)
    {
        if (value is null) return "(none)";
        var text = new StringBuilder(Math.Min(value.Length, MaxCharacters) + 8);
        var shown = 0;
        for (var i = 0; i < value.Length; i++)
        {
            if (shown == MaxCharacters)
            {
                text.Append('…');
                break;
            }
            var c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                text.Append(c).Append(value[++i]);
            }
            else if (char.IsSurrogate(c) || char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
            {
                text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
            shown++;
        }
        return text.ToString();
    }
}
