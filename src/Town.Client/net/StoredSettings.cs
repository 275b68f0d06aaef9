using Town.Engine;

namespace Town.Client.Net;

/// <summary>The application's stored settings, of which the game only ever erases everything.</summary>
internal static class StoredSettings
{
    public static void EraseAll(Game game) => game.Instances.Get<SettingsEraser>()?.Erase();
}
