namespace Town.Server.Security;

/// <summary>What a log line shows in place of a secret.</summary>
internal static class Redact
{
    public const string Marker = "[redacted]";

    public static string Secret(string? value) => string.IsNullOrEmpty(value) ? "(none)" : Marker;
}
