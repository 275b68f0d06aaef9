namespace Town.Engine;

/// <summary>
/// One whole game: clock, loop, main-thread queue, single instances and per-game values. The current
/// game is ambient and flows to the threads and tasks started from it.
/// </summary>
public partial class Game
{
    private static readonly AsyncLocal<Game?> s_current = new();

    public Game(IClock? clock = null)
    {
        Clock = clock ?? new SystemClock();
    }

    public IClock Clock { get; }

    public MainThreadQueue MainThread { get; } = new();

    public InstanceRegistry Instances { get; } = new();

    public GameValues Values { get; } = new();

    /// <summary>The game of the calling code. Throws when none is current.</summary>
    public static Game Current => s_current.Value ?? throw new InvalidOperationException("No game is current on this thread.");

    public static Game? CurrentOrNull => s_current.Value;

    /// <summary>Makes this game current for the calling flow (and everything it starts) until disposed.</summary>
    public Scope MakeCurrent()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Game? _previous;

        internal Scope(Game? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
