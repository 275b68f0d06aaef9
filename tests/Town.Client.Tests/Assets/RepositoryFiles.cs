/*
 * Locates the repository once through Root and derives the asset and source folders from it. The
 * name lists are read from disk on each use and sorted, which gives the tests a steady order.
 */
namespace Town.Client.Tests.Assets;

/// <summary>The repository's own assets and client sources, found by walking up from the test program.</summary>
internal static class RepositoryFiles
{
    public static string Assets { get; } = Path.Combine(Root(), "assets");

    public static string Resources => Path.Combine(Assets, "resources");

    public static string ClientSources { get; } = Path.Combine(Root(), "src", "Town.Client");

    /// <summary>
    /// Cuts the whole double suffix, which Path.GetFileNameWithoutExtension would not: it would
    /// leave ".scene" on the name.
    /// </summary>
    public static IEnumerable<string> Scenes =>
        Directory.EnumerateFiles(Path.Combine(Assets, "scenes"), "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length]).Order();

    /// <summary>Every template's resource path ("Goods/Mango/Mango").</summary>
    public static IEnumerable<string> Templates =>
        Directory.EnumerateFiles(Resources, "*.template.json", SearchOption.AllDirectories)
            .Select(f => Relative(f)[..^".template.json".Length]).Order();

    public static IEnumerable<string> Controllers =>
        Directory.EnumerateFiles(Path.Combine(Assets, "animations"), "*.controller.json").Select(f => Path.GetFileName(f)[..^".controller.json".Length]).Order();

    /// <summary>A file's path below resources/, with forward slashes.</summary>
    public static string Relative(string file) => Path.GetRelativePath(Resources, file).Replace('\\', '/');

    /// <summary>
    /// Climbs from the test program's folder to the nearest ancestor holding both assets/resources
    /// and src/Town.Client. Requiring both avoids stopping at a folder that has only one of them.
    /// Reaching the drive's root without a match throws.
    /// </summary>
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "resources")) && Directory.Exists(Path.Combine(dir.FullName, "src", "Town.Client")))
                return dir.FullName;
        throw new DirectoryNotFoundException("No repository with assets/resources and src/Town.Client above " + AppContext.BaseDirectory);
    }
}
