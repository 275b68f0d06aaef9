using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Town.Client.Net;

/// <summary>What every socket connection does with its texts: read the envelope's kind, redact what it logs.</summary>
internal static partial class SocketText
{
    /// <summary>
    /// The kind of a message read straight from its UTF-8 bytes, with the same verdict as decoding it as an
    /// envelope: one JSON object, whose top-level "kind" is text or null. False, with a reason that quotes
    /// nothing of the text, when it is not.
    /// </summary>
    internal static bool TryReadKind(ReadOnlySpan<byte> utf8, out string? kind, [NotNullWhen(false)] out string? error)
    {
        kind = null;
        error = null;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = "not a JSON object";
                return false;
            }
            // Read to the end: text that is not one whole JSON object fails like a decode would.
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
                var isKind = reader.ValueTextEquals("kind"u8);
                reader.Read();
                if (!isKind) continue;
                if (reader.TokenType == JsonTokenType.String) kind = reader.GetString();
                else if (reader.TokenType == JsonTokenType.Null) kind = null;
                else
                {
                    error = "kind is not text";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            // The reader's own message may quote the text, and texts carry tokens.
            error = $"not one JSON object (line {e.LineNumber}, byte {e.BytePositionInLine})";
            return false;
        }
        catch (InvalidOperationException)
        {
            error = "not one JSON object";
            return false;
        }
    }

    /// <summary>The text with the value of every "token" member replaced by a fixed mark.</summary>
    public static string Redact(string text) => TokenMember().Replace(text, "${head}***\"");

    [GeneratedRegex("(?<head>\"token\"\\s*:\\s*\")[^\"]*(\"|$)", RegexOptions.CultureInvariant)]
    private static partial Regex TokenMember();
}
