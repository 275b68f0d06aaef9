using System.Reflection;

namespace Town.Client.Net;

/// <summary>The client's own version string, as the version gate compares it with the server's.</summary>
internal static class ClientVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var informational = typeof(ClientVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return typeof(ClientVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
