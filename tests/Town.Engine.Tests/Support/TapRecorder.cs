namespace Town.Engine.Tests;

/// <summary>Counts the taps on its object and can run something when tapped.</summary>
public sealed class TapRecorder : Behaviour, ITapHandler
{
    public readonly List<WorldTap> Taps = new();
    public Action? OnTapped;

    public void OnTap(WorldTap tap)
    {
        Taps.Add(tap);
        OnTapped?.Invoke();
    }
}
