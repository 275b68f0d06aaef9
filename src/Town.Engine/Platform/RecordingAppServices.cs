/*
 * Stands in for real application services by keeping state in memory: settings are plain
 * properties, accepted quality changes go into a list in call order, and quits are only counted,
 * so the process keeps running.
 */
using System.Reflection;

namespace Town.Engine;

/// <summary>Headless application services: remembers quits and quality changes.</summary>
public sealed class RecordingAppServices : IAppServices
{
    private readonly List<(int Index, bool Expensive)> _qualityChanges = new();
    private int _quits;

    /// <summary>
    /// Drops any build suffix after '+', so "1.2.3+abc" gives "1.2.3"; without the attribute it
    /// falls back to the three-part assembly version.
    /// </summary>
    public string Version { get; init; } = typeof(Game).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Game).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public bool RunInBackground { get; set; }

    public bool KeepScreenAwake { get; set; }

    public IReadOnlyList<string> QualityLevels { get; init; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public int QualityLevel { get; private set; } = 3;

    public IReadOnlyList<(int Index, bool Expensive)> QualityChanges => _qualityChanges;

    public int QuitCount => Volatile.Read(ref _quits);

    public bool QuitRequested => QuitCount > 0;

    public void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        // An index outside the list changes nothing and is not recorded.
        if (index < 0 || index >= QualityLevels.Count) return;
        QualityLevel = index;
        _qualityChanges.Add((index, applyExpensiveChanges));
    }

    public void Quit() => Interlocked.Increment(ref _quits);
}
