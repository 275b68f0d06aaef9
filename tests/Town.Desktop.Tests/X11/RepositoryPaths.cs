namespace Town.Desktop.Tests;

/// <summary>Where the repository and the built desktop program are, found from the test's own output folder.</summary>
public static class RepositoryPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The desktop program's main assembly of the same configuration as this test build.</summary>
    public static string DesktopAssembly
    {
        get
        {
            // .../tests/Town.Desktop.Tests/bin/<Configuration>/<tfm>/
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = tfmDir.Parent?.Name ?? "Debug";
            return Path.Combine(Root, "src", "Town.Desktop", "bin", configuration, tfmDir.Name, "Town.Desktop.dll");
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Town.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Town.sln) was not found above " + AppContext.BaseDirectory);
    }
}
