namespace Town.Desktop;

/// <summary>Finds the game's assets folder: beside the program when it was copied there, else above it in the source tree.</summary>
public static class AssetsLocator
{
    private const string Probe = "fonts/NotoSans-Regular.ttf";

    public static string? Find(string? startFolder = null)
    {
        for (var dir = new DirectoryInfo(startFolder ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, Probe))) return candidate;
        }
        return null;
    }
}
