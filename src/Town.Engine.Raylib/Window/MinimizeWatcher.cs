namespace Town.Engine.Raylib;

/// <summary>
/// Turns the window's minimised state, read once per frame, into pause and resume: minimising pauses,
/// restoring resumes. Focus is not looked at, since the game keeps running in the background.
/// </summary>
public sealed class MinimizeWatcher
{
    private bool _minimized;

    public event Action? Minimized;

    public event Action? Restored;

    public void Observe(bool minimized)
    {
        if (minimized == _minimized) return;
        _minimized = minimized;
        if (minimized) Minimized?.Invoke();
        else Restored?.Invoke();
    }
}
