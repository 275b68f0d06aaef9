using System.Reflection;
using System.Runtime.CompilerServices;

namespace Town.Engine;

/// <summary>
/// One whole game: clock, loop, main-thread queue, single instances and per-game values, the object tree,
/// resources, input, rendering, physics, UI and platform services. The current game is ambient and flows
/// to the threads and tasks started from it.
/// </summary>
public partial class Game
{
    private static readonly AsyncLocal<Game?> s_current = new();
    private long _creationCounter;

    public Game(IClock? clock = null, GameOptions? options = null) : this(clock, options, shareFrom: null)
    {
    }

    /// <summary>A game that uses the component types and the resource cache of <paramref name="shareFrom"/>.</summary>
    private Game(IClock? clock, GameOptions? options, Game? shareFrom)
    {
        Clock = clock ?? new SystemClock();
        options ??= new GameOptions();
        Log = options.Log ?? new ConsoleGameLog();
        Time = new GameTime();
        Objects = new ObjectTree(this);
        Routines = new RoutineScheduler(this);
        Input = new TouchInput(this);
        Types = shareFrom?.Types ?? new ComponentTypes();
        foreach (var a in options.Assemblies) Types.AddAssembly(a);
        Resources = shareFrom?.Resources ?? new ResourceStore(this, options.AssetsRoot);
        Scenes = new SceneManager(this);
        Rendering = new RenderSystem(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Tweens = new TweenRunner(this);
        Taps = new TapDispatcher(this);
        Services = new PlatformServices();
        Random = new GameRandom(options.RandomSeed);
        _lastTick = Clock.Now;
    }

    public IClock Clock { get; }

    /// <summary>
    /// Builds scene <paramref name="name"/> once in a scratch game that is then dropped, on any thread and
    /// while this game runs: the scene's component types, their code and its files are then loaded when it is
    /// loaded for real, and its behaviours' methods compiled. Nothing is woken; of this game only the
    /// resource cache changes.
    /// </summary>
    public void RehearseScene(string name)
    {
        if (Resources.LoadSceneData(name) is not { } data) return;
        var scratch = new Game(new ManualClock(), new GameOptions { Log = Log }, shareFrom: this);
        var types = new HashSet<Type>();
        foreach (var root in DataTreeBuilder.BuildScene(scratch, data))
            foreach (var behaviour in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                types.Add(behaviour.GetType());
        foreach (var type in types) Compile(type);
    }

    // Compiled here, off the main thread, the scene's wake-up and first frame run these methods instead
    // of waiting for the compiler on the main thread (a few hundred of them).
    private static void Compile(Type type)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour) && !t.ContainsGenericParameters; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Declared))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // Left to be compiled on its first call, as without the rehearsal.
                }
            }
        }
    }

    public MainThreadQueue MainThread { get; } = new();

    public InstanceRegistry Instances { get; } = new();

    public GameValues Values { get; } = new();

    public IGameLog Log { get; set; }

    /// <summary>Every chance the game takes draws from here; <see cref="SeedRandom"/> fixes the draws.</summary>
    public GameRandom Random { get; private set; }

    /// <summary>From now on the draws follow <paramref name="seed"/>: two games seeded alike draw alike.</summary>
    public void SeedRandom(int seed) => Random = new GameRandom(seed);

    public GameTime Time { get; }

    public TouchInput Input { get; }

    public ScreenInfo Screen { get; } = new();

    public ComponentTypes Types { get; }

    public ResourceStore Resources { get; }

    public SceneManager Scenes { get; }

    public RenderSystem Rendering { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem UI { get; }

    public AnimationSystem Animation { get; }

    public TweenRunner Tweens { get; }

    /// <summary>World taps, hit-tested once per frame and delivered to the object hit.</summary>
    public TapDispatcher Taps { get; }

    /// <summary>The modal panels shown; world taps reach the scene only while none is.</summary>
    public PanelStack Panels { get; } = new();

    /// <summary>Audio, radio, stored settings and application services; headless recorders until a backend sets real ones.</summary>
    public PlatformServices Services { get; }

    internal ObjectTree Objects { get; }

    internal RoutineScheduler Routines { get; }

    internal long NextCreationIndex() => ++_creationCounter;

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
