using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Town.Client.Core;

/// <summary>
/// Decodes the server's JSON objects into wire records by field name: keys are case-sensitive, absent keys
/// leave zero values, unknown keys are ignored. A value of the wrong JSON type (a number sent as text, a
/// fraction for an int, an overflow) makes the whole reply fail rather than be read as something else.
/// Nothing throws: a failure is a false result with a reason, never the text itself (replies carry tokens).
/// </summary>
public static class WireJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    /// <summary>Decodes <paramref name="text"/>, which must be one JSON object, into a new <typeparamref name="T"/>.</summary>
    public static bool TryDecode<T>(string? text, [NotNullWhen(true)] out T? record, [NotNullWhen(false)] out string? error)
        where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        if (!StartsWithObject(text))
        {
            error = "not a JSON object";
            return false;
        }
        return Deserialize(default, text.AsSpan(), out record, out error);
    }

    /// <summary>As the text overload, straight from the UTF-8 bytes a socket received.</summary>
    public static bool TryDecode<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out T? record, [NotNullWhen(false)] out string? error)
        where T : class
    {
        record = null;
        var start = utf8.IndexOfAnyExcept(" \t\r\n"u8);
        if (start < 0)
        {
            error = "empty text";
            return false;
        }
        if (utf8[start] != (byte)'{')
        {
            error = "not a JSON object";
            return false;
        }
        return Deserialize(utf8, default, out record, out error);
    }

    // One of the two is given: the bytes a socket received, or a text.
    private static bool Deserialize<T>(ReadOnlySpan<byte> utf8, ReadOnlySpan<char> text, [NotNullWhen(true)] out T? record,
        [NotNullWhen(false)] out string? error) where T : class
    {
        record = null;
        try
        {
            record = utf8.IsEmpty ? JsonSerializer.Deserialize<T>(text, s_options) : JsonSerializer.Deserialize<T>(utf8, s_options);
        }
        catch (JsonException e)
        {
            // The message names the path and position, not the values.
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.GetType().Name;
            return false;
        }
        if (record is null)
        {
            error = "not a JSON object";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>As the other overload; a failure is logged (without the text) to <paramref name="log"/>.</summary>
    public static bool TryDecode<T>(string? text, [NotNullWhen(true)] out T? record, ILogger? log = null) where T : class
    {
        if (TryDecode(text, out record, out string? error)) return true;
        (log ?? NullLogger.Instance).LogWarning("Undecodable {Record}: {Error}", typeof(T).Name, error);
        return false;
    }

    /// <summary>The decoded record, or null when the text does not decode.</summary>
    public static T? Decode<T>(string? text, ILogger? log = null) where T : class =>
        TryDecode<T>(text, out var record, log) ? record : null;

    private static bool StartsWithObject(string text)
    {
        foreach (var c in text)
        {
            if (c is ' ' or '\t' or '\r' or '\n') continue;
            return c == '{';
        }
        return false;
    }
}
