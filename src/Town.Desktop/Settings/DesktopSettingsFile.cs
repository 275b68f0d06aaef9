using System.Text.Json;
using System.Text.Json.Nodes;

namespace Town.Desktop;

/// <summary>
/// The desktop program's own settings in the user's config folder (town/desktop.json): what the player
/// chose in the window, such as the quality level. The game's own store is another file; the game may
/// erase that one, never this one. Read under appsettings.json's keys, overridden by the environment
/// and the command line.
/// </summary>
public sealed class DesktopSettingsFile
{
    public const string FileName = "desktop.json";

    public DesktopSettingsFile(string path) => Path = path;

    public string Path { get; }

    public static string DefaultPath() => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "town", FileName);

    /// <summary>Writes one value, keeping the file's other keys; a file that is not a JSON object is replaced. Gives the reason on failure.</summary>
    public string? Save(string key, string value)
    {
        try
        {
            JsonObject root;
            try
            {
                root = File.Exists(Path) && JsonNode.Parse(File.ReadAllText(Path)) is JsonObject existing ? existing : new JsonObject();
            }
            catch (JsonException)
            {
                root = new JsonObject();
            }
            root[key] = value;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var temporary = Path + ".tmp";
            File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temporary, Path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the settings file {Path} could not be written: {e.Message}";
        }
    }
}
