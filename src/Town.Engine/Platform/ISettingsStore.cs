namespace Town.Engine;

/// <summary>Settings kept on the device; the game only ever erases all of them.</summary>
public interface ISettingsStore
{
    void DeleteAll();
}
