using Town.Server.Balance;

namespace Town.Server.Game;

/// <summary>What every rule shares: the balance, the clock and the source of chance.</summary>
internal sealed class GameRules
{
    private readonly Random _random;
    private readonly Lock _randomGate = new();

    public GameRules(GameBalance balance, TimeProvider time, Random random)
    {
        Balance = balance;
        Time = time;
        _random = random;
    }

    public GameBalance Balance { get; }

    public TimeProvider Time { get; }

    public double NextDouble()
    {
        lock (_randomGate) return _random.NextDouble();
    }

    public int Next(int max)
    {
        lock (_randomGate) return _random.Next(max);
    }
}
