using System.Reflection;

namespace Town.Engine.Raylib;

/// <summary>
/// The application services of the desktop: the build's version, quitting (the host ends its loop),
/// the quality levels, and the background and screen flags (a desktop window keeps running anyway).
/// </summary>
public sealed class DesktopAppServices : IAppServices
{
    private readonly QualityGovernor _quality;

    public DesktopAppServices(QualityGovernor quality, string? version = null)
    {
        _quality = quality;
        Version = version ?? BuildVersion();
    }

    public string Version { get; }

    public bool RunInBackground { get; set; } = true;

    public bool KeepScreenAwake { get; set; }

    public IReadOnlyList<string> QualityLevels => Raylib.QualityLevels.Names;

    public int QualityLevel => _quality.Current.Index;

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void SetQualityLevel(int index, bool applyExpensiveChanges) => _quality.Choose(Raylib.QualityLevels.At(index));

    public void Quit() => QuitRequested = true;

    /// <summary>The solution's one version ("0.1.0"), without build metadata.</summary>
    public static string BuildVersion()
    {
        var info = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? typeof(DesktopAppServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
