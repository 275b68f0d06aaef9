using System.Globalization;
using Microsoft.Extensions.Logging;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// Fills the command templates. Values are never escaped, so a value that could break out of its JSON string
/// (a double quote, a backslash, a control or non-ASCII character) refuses the whole command instead.
/// </summary>
internal static class CommandTemplate
{
    /// <summary>The filled text, or null (logged) when a value cannot travel unescaped.</summary>
    public static string? Fill(string template, params object?[] values)
    {
        var texts = new object[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            switch (values[i])
            {
                case null:
                    texts[i] = string.Empty;
                    break;
                case string s:
                    if (!IsPlain(s))
                    {
                        // The value itself is never logged: it may be the token.
                        ApiLog.For(Game.CurrentOrNull, typeof(CommandTemplate)).LogWarning(
                            "command {Kind} refused: value {Index} holds a character that cannot be sent unescaped",
                            values.Length > 0 ? SafeKind(values[0]) : "?", i);
                        return null;
                    }
                    texts[i] = s;
                    break;
                case bool b:
                    texts[i] = b ? "True" : "False";
                    break;
                case int n:
                    texts[i] = n.ToString(CultureInfo.InvariantCulture);
                    break;
                default:
                    throw new ArgumentException("unsupported command value type " + values[i]!.GetType().Name);
            }
        }

        return string.Format(CultureInfo.InvariantCulture, template, texts);
    }

    /// <summary>Printable ASCII without double quote or backslash.</summary>
    public static bool IsPlain(string value)
    {
        foreach (var c in value)
        {
            if (c < ' ' || c > '~' || c == '"' || c == '\\') return false;
        }
        return true;
    }

    private static string SafeKind(object? kind) => kind is string s && IsPlain(s) ? s : "?";
}
