using System.Globalization;

namespace Town.Server.Hosting;

/// <summary>
/// How many connections the process can hold: half of what its soft limit of open files leaves after
/// those already open (the runtime keeps one per loaded assembly). The other half is the margin for what
/// opens later (database, TLS, assemblies loaded on first use) and for connections over the cap, which
/// hold a descriptor from their accept until they are closed. Staying under it means a short supply of
/// descriptors turns into refused connections; running out for real would take the runtime down.
/// </summary>
internal static class DescriptorLimit
{
    private const int WhenUnknown = 8192;

    /// <summary>The cap of open connections to use when the settings leave it at 0.</summary>
    public static int DefaultMaxConnections()
    {
        if (SoftLimit() is not { } soft) return WhenUnknown;
        return Math.Max(16, (soft - OpenNow()) / 2);
    }

    private static int OpenNow()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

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
