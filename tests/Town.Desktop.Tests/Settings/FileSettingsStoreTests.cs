/*
 * Checks that settings written by one FileSettingsStore are found by a second one built on the
 * same path, so a value held only in the first object's memory would fail. xUnit creates the class
 * anew for each test, which gives each its own TempHome and warning list. The list collects what
 * the stores report: it must be empty after normal use and hold one entry after a damaged file is
 * read.
 */
using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly TempHome _home = new();
    private readonly List<string> _warnings = [];

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Hides the framework's File class inside this type, which is why the tests write
    /// System.IO.File in full.
    /// </summary>
    private string File => Path.Combine(_home.Path, "config", "town", "settings.json");

    [Fact]
    public void Values_survive_a_restart_and_erasing_all_removes_the_file()
    {
        var store = new FileSettingsStore(File, _warnings.Add);
        store.Set("quality", "Fast");
        store.Set("name", "Thị trấn");
        Assert.Equal("Thị trấn", new FileSettingsStore(File, _warnings.Add).Get("name"));

        store.DeleteAll();
        Assert.False(System.IO.File.Exists(File));
        Assert.Null(new FileSettingsStore(File, _warnings.Add).Get("quality"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_damaged_file_counts_as_empty_and_is_replaced_on_the_next_write()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, "{ half");
        var store = new FileSettingsStore(File, _warnings.Add);
        Assert.Null(store.Get("quality"));
        Assert.Single(_warnings);
        store.Set("quality", "Good");
        Assert.Equal("Good", new FileSettingsStore(File, _warnings.Add).Get("quality"));
    }

    [Fact]
    public void The_default_file_is_in_the_user_config_directory()
    {
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        Assert.Equal(Path.Combine(config, "town", "settings.json"), FileSettingsStore.DefaultFile());
    }
}
