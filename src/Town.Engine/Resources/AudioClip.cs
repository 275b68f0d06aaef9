namespace Town.Engine;

/// <summary>A sound by resource path; the backend decodes the file when it plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string? filePath)
    {
        Path = path;
        FilePath = filePath;
    }

    public string Path { get; }

    /// <summary>The .ogg or .wav file; null for a clip made in code.</summary>
    public string? FilePath { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    public override string ToString() => $"sound {Path}";
}
