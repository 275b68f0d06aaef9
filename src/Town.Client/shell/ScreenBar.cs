using Town.Engine;

namespace Town.Client.Shell;

/// <summary>A bar of the main screen: the objects that are shown and hidden together (a bar and the buttons that go with it).</summary>
public sealed class ScreenBar
{
    private readonly GameObject?[] _parts;

    public ScreenBar(params GameObject?[] parts) => _parts = parts;

    /// <summary>The first part is shown.</summary>
    public bool IsShown => _parts.Length > 0 && _parts[0] is { ActiveSelf: true, IsDestroyed: false };

    public void Show() => Set(true);

    public void Hide() => Set(false);

    public void Toggle() => Set(!IsShown);

    private void Set(bool shown)
    {
        foreach (var part in _parts) part?.SetActive(shown);
    }
}
