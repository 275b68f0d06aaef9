using System.Text;
using System.Text.RegularExpressions;
using Town.Client.Core;
using Town.Client.Platform;

namespace Town.Client.Net;

/// <summary>What every socket connection does with its texts: read the envelope's kind, log and send commands.</summary>
internal static partial class SocketText
{
    /// <summary>The kind of a message, or null (a decoding failure logged without the text) when it has none.</summary>
    public static string? KindOf(string text, string socketName)
    {
        if (!WireJson.TryDecode<BaseData>(text, out var envelope, out var error))
        {
            NetLog.Warn($"{socketName}: {error}");
            return null;
        }
        return envelope.kind;
    }

    /// <summary>Logs "send" with the text, its token redacted, then sends it as ASCII in one binary message when open.</summary>
    public static void Send(WebSocketClient? ws, string data)
    {
        NetLog.Debug("send " + Redact(data));
        if (ws is null || !ws.IsOpen) return;
        ws.Send(Encoding.ASCII.GetBytes(data));
    }

    /// <summary>The text with the value of every "token" member replaced by a fixed mark.</summary>
    public static string Redact(string text) => TokenMember().Replace(text, "${head}***\"");

    [GeneratedRegex("(?<head>\"token\"\\s*:\\s*\")[^\"]*(\"|$)", RegexOptions.CultureInvariant)]
    private static partial Regex TokenMember();
}
