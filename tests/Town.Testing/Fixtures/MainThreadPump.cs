using Town.Engine;

namespace Town.Testing.Fixtures;

/// <summary>
/// Runs a game's main-thread queue, as its frames would, until a condition holds. For waits on real
/// network replies: bounded by a generous number of rounds, never by a sleep.
/// </summary>
public static class MainThreadPump
{
    public const int DefaultRounds = 20_000_000;

    public static void Until(Game game, Func<bool> condition, int maxRounds = DefaultRounds, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(condition);
        using var _ = game.MakeCurrent();
        for (var i = 0; i < maxRounds; i++)
        {
            game.MainThread.Drain();
            if (condition()) return;
            Thread.Yield();
        }
        throw new TimeoutException($"condition not reached after {maxRounds} rounds{(what is null ? "" : ": " + what)}");
    }
}
