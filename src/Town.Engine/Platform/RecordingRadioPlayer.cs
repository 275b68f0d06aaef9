namespace Town.Engine;

/// <summary>Headless radio: remembers the stations started and the stops.</summary>
public sealed class RecordingRadioPlayer : IRadioPlayer
{
    private readonly List<string> _started = new();

    public string Url { get; set; } = "";

    public bool IsPlaying { get; private set; }

    /// <summary>The station address of every start, in order.</summary>
    public IReadOnlyList<string> Started => _started;

    public int StopCount { get; private set; }

    public void Play()
    {
        _started.Add(Url);
        IsPlaying = true;
    }

    public void Stop()
    {
        StopCount++;
        IsPlaying = false;
    }
}
