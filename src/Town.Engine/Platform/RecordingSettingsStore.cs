namespace Town.Engine;

/// <summary>Headless settings store: counts the erasures.</summary>
public sealed class RecordingSettingsStore : ISettingsStore
{
    private int _erased;

    public int EraseCount => Volatile.Read(ref _erased);

    public void DeleteAll() => Interlocked.Increment(ref _erased);
}
