/*
 * Serves settings from a dictionary that is filled from disk once, in the constructor, and saved
 * whole after a change. Reads never touch the file, so edits made to it by another process go
 * unnoticed. File errors of the kinds caught here go to the warn callback instead of the caller,
 * which means memory can be ahead of the disk.
 */
using System.Text.Json;

namespace Town.Engine.Raylib;

/// <summary>
/// Stored settings as one JSON file of strings in the user's config directory. Writes go to a temporary
/// file that replaces the old one, so a crash never leaves half a file; an unreadable file counts as empty.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    /// <summary>
    /// Held during file writes as well as dictionary access, so saves land in the order of the
    /// changes and two threads never share the temporary file.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values;
    private readonly Action<string> _warn;

    public FileSettingsStore(string file, Action<string> warn)
    {
        // File and _warn must be set before Read, which uses both.
        File = file;
        _warn = warn;
        _values = Read();
    }

    /// <summary>The default place: $XDG_CONFIG_HOME (or ~/.config) + town/settings.json, and the like elsewhere.</summary>
    public static string DefaultFile() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "town", "settings.json");

    public string File { get; }

    public string? Get(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Write();
        }
    }

    public void Delete(string key)
    {
        // Deleting an absent key leaves the file untouched.
        lock (_gate)
            if (_values.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Memory is emptied even if erasing fails; the old file then stays until a later write
            // replaces it.
            _values.Clear();
            try
            {
                if (System.IO.File.Exists(File)) System.IO.File.Delete(File);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn($"Settings file {File} could not be erased: {e.Message}");
            }
        }
    }

    private Dictionary<string, string> Read()
    {
        try
        {
            if (!System.IO.File.Exists(File)) return new(StringComparer.Ordinal);
            // One value of the wrong type, such as {"volume": 5}, throws JsonException and
            // discards the whole file's settings, not just that entry.
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(System.IO.File.ReadAllText(File));
            // A file containing just null parses to null. Copying into an ordinal dictionary keeps
            // keys case-sensitive.
            return parsed is null ? new(StringComparer.Ordinal) : new(parsed, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _warn($"Settings file {File} could not be read and is ignored: {e.Message}");
            return new(StringComparer.Ordinal);
        }
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(File)!);
            // The temporary file sits beside the target, so the move stays within one folder.
            var temp = File + ".tmp";
            System.IO.File.WriteAllText(temp, JsonSerializer.Serialize(_values));
            System.IO.File.Move(temp, File, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Settings file {File} could not be written: {e.Message}");
        }
    }
}
