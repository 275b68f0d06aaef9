/*
 * Turns each lifecycle callback into one text entry through Note, so a test can compare order and
 * frame numbers as plain strings.
 */
namespace Town.Engine.Tests;

/// <summary>Writes every lifecycle call, with its frame, into a shared journal.</summary>
public class LifecycleProbe : Behaviour
{
    /// <summary>
    /// The list can be replaced, so several probes may share one and their calls interleave; Label
    /// then tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    private void Note(string what) => Journal.Add($"{Label}{what}@{Game.Time.FrameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}
