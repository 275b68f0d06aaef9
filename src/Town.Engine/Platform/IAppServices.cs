namespace Town.Engine;

/// <summary>
/// Application services: version, quit, running in the background, keeping the screen awake and the
/// graphics quality levels. Pause and resume reach behaviours as <c>OnApplicationPause</c> when the
/// backend calls <see cref="Game.Pause"/> and <see cref="Game.Resume"/>.
/// </summary>
public interface IAppServices
{
    string Version { get; }

    bool RunInBackground { get; set; }

    bool KeepScreenAwake { get; set; }

    /// <summary>The quality level names, lowest first.</summary>
    IReadOnlyList<string> QualityLevels { get; }

    int QualityLevel { get; }

    void SetQualityLevel(int index, bool applyExpensiveChanges);

    void Quit();
}
