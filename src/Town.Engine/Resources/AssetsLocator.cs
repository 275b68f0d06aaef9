namespace Town.Engine;

/// <summary>
/// Finds the assets folder: an explicit path, else the TOWN_ASSETS environment variable, else the first
/// folder named "assets" holding "resources" found walking up from the program's directory.
/// </summary>
public static class AssetsLocator
{
    public const string EnvironmentVariable = "TOWN_ASSETS";

    public static string? Locate(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "resources"))) return candidate;
        }
        return null;
    }
}
