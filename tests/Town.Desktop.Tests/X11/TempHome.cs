/*
 * Creates a uniquely named folder under the system's temporary path and deletes it with its
 * contents on disposal, ignoring I/O and access errors so that cleanup cannot fail a test.
 */
namespace Town.Desktop.Tests;

/// <summary>A temporary folder standing in for the user's home; removed afterwards.</summary>
public sealed class TempHome : IDisposable
{
    public TempHome()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "town-desktop-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only a path; the folder is not created here.
    /// </summary>
    public string DataDir => System.IO.Path.Combine(Path, "data");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
