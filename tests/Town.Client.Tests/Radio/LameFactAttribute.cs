namespace Town.Client.Tests.Radio;

/// <summary>A test that makes an MP3 with the lame encoder: skipped, with the reason, where lame is not installed.</summary>
public sealed class LameFactAttribute : FactAttribute
{
    public LameFactAttribute()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "lame")));
        if (!found) Skip = "lame is not installed (Debian: apt-get install lame; .ci/run installs it)";
    }
}
