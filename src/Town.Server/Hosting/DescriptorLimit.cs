using System.Globalization;

namespace Town.Server.Hosting;

/// <summary>
/// How many connections the process can hold: its soft limit of open files, less a reserve for the
/// database, certificates and the runtime. Staying under it means a short supply of descriptors turns
/// into refused connections, never into a listener that stops accepting.
/// </summary>
internal static class DescriptorLimit
{
    public const int Reserve = 128;
    private const int WhenUnknown = 8192;

    /// <summary>The cap of open connections to use when the settings leave it at 0.</summary>
    public static int DefaultMaxConnections() => Math.Max(16, (SoftLimit() ?? WhenUnknown + Reserve) - Reserve);

    /// <summary>The soft limit of open files, or null where it cannot be read.</summary>
    public static int? SoftLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
