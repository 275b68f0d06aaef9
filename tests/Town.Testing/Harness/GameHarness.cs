using System.Numerics;
using System.Reflection;
using Town.Engine;

namespace Town.Testing;

/// <summary>
/// Drives a whole headless game in a test: a manual clock, frames stepped on demand, taps and drags at
/// screen or world points, buttons clicked by path, texts read by path. Screen points are pixels with the
/// origin at the bottom left (as the game sees them); the screen is 1600 × 800 unless changed.
/// The game is current for the calling test while the harness lives.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>Every harness game starts with this seed, so a run repeats its draws; <see cref="Game.SeedRandom"/> changes it.</summary>
    public const int Seed = 1;

    private readonly Game.Scope _scope;

    private GameHarness(Game game, ManualClock clock, RecordingGameLog log)
    {
        // A frame stepped in a test lasts as long as asked (the application cuts stalls at a third of a second).
        game.Time.MaximumDeltaTime = 60;
        Game = game;
        Clock = clock;
        Log = log;
        _scope = game.MakeCurrent();
    }

    public Game Game { get; }

    public ManualClock Clock { get; }

    public RecordingGameLog Log { get; }

    /// <summary>The length of a frame stepped by <see cref="Step"/>; 1/50 s runs exactly one fixed step per frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 50.0;

    public RecordingAudioPlayer Audio => (RecordingAudioPlayer)Game.Services.Audio;

    public RecordingRadioPlayer Radio => (RecordingRadioPlayer)Game.Services.Radio;

    public RecordingSettingsStore Settings => (RecordingSettingsStore)Game.Services.Settings;

    public RecordingAppServices App => (RecordingAppServices)Game.Services.App;

    /// <summary>Starts a game on a scene (or on an empty one when null) and runs its first frame.</summary>
    public static GameHarness Start(string? scene = null, string? assetsRoot = null, params Assembly[] assemblies)
    {
        var clock = new ManualClock();
        var log = new RecordingGameLog();
        var game = new Game(clock, new GameOptions { AssetsRoot = assetsRoot, Assemblies = assemblies, Log = log, RandomSeed = Seed });
        var h = new GameHarness(game, clock, log);
        if (scene != null && !game.Scenes.LoadScene(scene))
            throw new InvalidOperationException($"Scene \"{scene}\" not found under {game.Resources.AssetsRoot ?? "(no assets folder)"}.");
        h.Step();
        return h;
    }

    /// <summary>Starts a game without running a frame, for tests that set up objects first.</summary>
    public static GameHarness StartEmpty(string? assetsRoot = null, params Assembly[] assemblies)
    {
        var clock = new ManualClock();
        var log = new RecordingGameLog();
        var game = new Game(clock, new GameOptions { AssetsRoot = assetsRoot, Assemblies = assemblies, Log = log, RandomSeed = Seed });
        return new GameHarness(game, clock, log);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame(FrameSeconds);
    }

    /// <summary>Runs one frame that lasts <paramref name="seconds"/> (0 runs a frame without fixed steps).</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(seconds);
        Game.Tick();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void RunSeconds(double seconds, double? frameSeconds = null)
    {
        var f = frameSeconds ?? FrameSeconds;
        var steps = (int)Math.Round(seconds / f);
        for (var i = 0; i < steps; i++) Frame(f);
        var rest = seconds - steps * f;
        if (rest > 1e-9) Frame(rest);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>The application goes to the background for <paramref name="seconds"/> of wall time, then comes back.</summary>
    public void SendToBackground(double seconds)
    {
        Game.Pause();
        Clock.Advance(seconds);
        Game.Tick();
        Game.Resume();
    }

    // ----- pointer

    private Vector2 ToWindow(Vector2 screen) => new(screen.X, Game.Screen.Height - screen.Y);

    public void PointerDown(Vector2 screen, int id = 0)
    {
        var w = ToWindow(screen);
        Game.Input.PointerDown(id, w.X, w.Y);
    }

    public void PointerMove(Vector2 screen, int id = 0)
    {
        var w = ToWindow(screen);
        Game.Input.PointerMove(id, w.X, w.Y);
    }

    public void PointerUp(Vector2 screen, int id = 0)
    {
        var w = ToWindow(screen);
        Game.Input.PointerUp(id, w.X, w.Y);
    }

    /// <summary>Presses and releases at a screen point over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void TapWorld(Vector2 world) => Tap(WorldToScreen(world));

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void DragWorld(Vector2 from, Vector2 to, int steps = 5) => Drag(WorldToScreen(from), WorldToScreen(to), steps);

    public Vector2 WorldToScreen(Vector2 world) => Game.Rendering.WorldToScreen(new Vector3(world, 0));

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = Game.Rendering.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The centre of a UI object in screen pixels.</summary>
    public Vector2 ScreenCenterOf(string path)
    {
        var go = Find(path);
        if (go.Transform is not RectTransform rt) throw new InvalidOperationException($"'{path}' is not a UI object.");
        var canvas = go.GetComponentInParent<Canvas>(includeInactive: true);
        var c = rt.WorldRect.Center;
        return canvas is { IsWorldSpace: true } ? WorldToScreen(c) : c;
    }

    /// <summary>Taps the middle of the UI object at <paramref name="path"/>, as a finger would: a panel in front gets the tap instead.</summary>
    public void Click(string path) => Tap(ScreenCenterOf(path));

    /// <summary>Raises the button's click directly, whatever covers it.</summary>
    public void PressButton(string path)
    {
        var b = Find(path).GetComponent<Button>() ?? throw new InvalidOperationException($"'{path}' has no button.");
        b.Press();
    }

    // ----- panels

    /// <summary>Opens a bare modal panel over the scene, as a screen's own panel would; world taps stop until it closes.</summary>
    public GameObject OpenPanel(string name = "TestPanel")
    {
        var panel = new GameObject(name);
        Game.Panels.Show(panel);
        return panel;
    }

    public void ClosePanel(GameObject panel) => Game.Panels.Hide(panel);

    // ----- reading

    /// <summary>The object at a path or with a name, hidden ones included; fails clearly when missing.</summary>
    public GameObject Find(string nameOrPath) =>
        Game.FindIncludingInactive(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}'.");

    public GameObject? TryFind(string nameOrPath) => Game.FindIncludingInactive(nameOrPath);

    /// <summary>The text (without markup) of the first text at or below the object.</summary>
    public string Text(string path)
    {
        var t = Find(path).GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{path}' has no text.");
        return t.PlainText;
    }

    /// <summary>The text with its markup.</summary>
    public string RichText(string path) =>
        (Find(path).GetComponentInChildren<Text>(includeInactive: true) ?? throw new InvalidOperationException($"'{path}' has no text.")).Value;

    public FrameDrawList Draw() => Game.Rendering.BuildFrame();

    /// <summary>Errors the engine logged (failed callbacks, bad data); a clean run has none.</summary>
    public IEnumerable<string> Errors => Log.Errors;

    public void Dispose() => _scope.Dispose();
}
