using Town.Server.Balance;

namespace Town.Server.Game;

/// <summary>The game's rules: what each command may do to a player's state.</summary>
internal sealed class GameRules
{
    public GameRules(GameBalance balance, TimeProvider time, Random random)
    {
        Balance = balance;
        Time = time;
        Random = random;
    }

    public GameBalance Balance { get; }

    public TimeProvider Time { get; }

    public Random Random { get; }
}
