using System.Text.Json;

namespace Town.Server.Sockets;

/// <summary>
/// A command as it arrived: a JSON object with string "kind", "uid" and "token". Other members are
/// read by the rule that needs them, each with its type checked.
/// </summary>
internal sealed class IncomingCommand
{
    private readonly JsonElement _root;

    private IncomingCommand(JsonElement root, string kind, string uid, string token)
    {
        _root = root;
        Kind = kind;
        Uid = uid;
        Token = token;
    }

    public string Kind { get; }

    public string Uid { get; }

    public string Token { get; }

    /// <summary>The command as JSON, to run it elsewhere (a player's grain on another silo).</summary>
    public string Json => _root.GetRawText();

    /// <summary>Parses a message; null for anything that is not such an object, or whose text is not valid UTF-16.</summary>
    public static IncomingCommand? Parse(ReadOnlyMemory<byte> message)
    {
        try
        {
            using var doc = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!TryString(root, "kind", out var kind) || !TryString(root, "uid", out var uid) || !TryString(root, "token", out var token))
                return null;
            return new IncomingCommand(root.Clone(), kind, uid, token);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate ("\ud800") in one of the three strings.
            return null;
        }
    }

    /// <summary>A string member, or null when absent, of another type, or not valid UTF-16.</summary>
    public string? String(string name) => TryString(_root, name, out var value) ? value : null;

    /// <summary>An integer member (a JSON number without fraction in the 32-bit range), or null.</summary>
    public int? Int(string name) =>
        _root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : null;

    private static bool TryString(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = element.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return true;
    }
}
