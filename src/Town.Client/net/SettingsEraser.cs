namespace Town.Client.Net;

/// <summary>Erases the stored settings; registered by the platform side.</summary>
public sealed class SettingsEraser(Action erase)
{
    public void Erase() => erase();
}
