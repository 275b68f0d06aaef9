using Town.Engine;

namespace Town.Client.Net;

/// <summary>Runs an action on the main thread once some seconds of the game's clock have passed, checked once per frame.</summary>
internal static class GameDelay
{
    public static void After(Game game, double seconds, Action action)
    {
        var due = game.Clock.Now + seconds;
        void Check()
        {
            if (game.Clock.Now >= due) action();
            else game.MainThread.Enqueue(Check);
        }
        game.MainThread.Enqueue(Check);
    }
}
