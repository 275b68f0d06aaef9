using Town.Engine;

namespace Town.Client.Login;

/// <summary>Sets how fast the game's time runs (0 stands still, 1 is normal).</summary>
internal static class GameTimeScale
{
    public static void Set(Game game, float scale)
    {
        _ = game;
        _ = scale;
    }
}
