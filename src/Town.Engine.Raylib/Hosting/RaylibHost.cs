using System.Diagnostics;
using System.Numerics;

namespace Town.Engine.Raylib;

/// <summary>
/// Runs a game in the window: each frame it feeds input, runs the game's frame, draws the world and the
/// canvas and a status line when there is one. Minimising pauses the game and restoring resumes it; F11
/// toggles full screen. Main thread only.
/// </summary>
public sealed class RaylibHost
{
    private readonly Game _game;
    private readonly DesktopWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly SpriteTextureCache _sprites;
    private readonly FontLibrary _fonts;
    private readonly QualityGovernor _quality;
    private readonly RaylibInput _input = new();
    private readonly MinimizeWatcher _minimize = new();
    private readonly QuickClickWatcher? _quickClicks;
    private readonly RaylibAudio? _audio;
    private Action<Exception>? _queueFailed;

    public RaylibHost(Game game, DesktopWindow window, SpriteTextureCache sprites, FontLibrary fonts, QualityGovernor quality,
        QuickClickWatcher? quickClicks = null, RaylibAudio? audio = null)
    {
        _audio = audio;
        _game = game;
        _window = window;
        _sprites = sprites;
        _fonts = fonts;
        _quality = quality;
        _quickClicks = quickClicks;
        _renderer = new RaylibRenderer(sprites, fonts);
        _minimize.Minimized += game.Pause;
        _minimize.Restored += game.Resume;
    }

    /// <summary>A one-line message drawn over the game (a server that could not start), or null.</summary>
    public string? StatusLine { get; set; }

    /// <summary>Runs after each frame has been shown, with the frame's number from 1.</summary>
    public event Action<long>? FrameShown;

    public long Frames { get; private set; }

    /// <summary>Raised after F11 switched full screen on (true) or off.</summary>
    public event Action<bool>? FullScreenToggled;

    /// <summary>Frames a second that the host keeps to.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Runs frames until the window is closed or <paramref name="keepRunning"/> says no.</summary>
    public void Run(Func<bool> keepRunning)
    {
        // Current for the whole run: switching it around each frame would allocate every frame.
        using var current = _game.MakeCurrent();
        // The host paces frames itself, so that the wait between two frames can serve the main-thread queue.
        RL.SetTargetFPS(0);
        var work = new Stopwatch();
        var last = RL.GetTime();
        var next = last;
        while (!_window.CloseRequested && keepRunning())
        {
            next = Math.Max(next + 1.0 / FramesPerSecond, RL.GetTime());
            work.Restart();
            _minimize.Observe(_window.IsMinimized);
            _game.Screen.SetSize(_window.Width, _window.Height);

            RL.BeginDrawing();
            if (!_game.IsPaused)
            {
                _input.Poll(_game.Input, _quickClicks);
                if (_input.FullScreenRequested)
                {
                    _window.ToggleFullScreen();
                    FullScreenToggled?.Invoke(_window.IsFullScreen);
                }
                _game.Tick();
                ShowCursor(_game.Taps.IsPointerOverTappable && RL.IsCursorOnScreen());
                _audio?.Update();
                _sprites.SetQuality(_quality.Current);
                _renderer.Draw(_game.Rendering.BuildFrame(), _window.Width, _window.Height);
            }
            DrawStatusLine();
            var worked = work.Elapsed.TotalSeconds;
            RL.EndDrawing();

            Frames++;
            FrameShown?.Invoke(Frames);
            WaitForNextFrame(next);

            var now = RL.GetTime();
            if (!_game.IsPaused) _quality.Observe(now - last, worked);
            last = now;
        }
    }

    private bool _pointing;

    // Only a change is sent: the cursor is set by the window system, not drawn per frame.
    private void ShowCursor(bool pointing)
    {
        if (pointing == _pointing) return;
        _pointing = pointing;
        RL.SetMouseCursor(pointing ? Raylib_cs.MouseCursor.PointingHand : Raylib_cs.MouseCursor.Default);
    }

    /// <summary>
    /// Waits until <paramref name="due"/>, meanwhile running what arrives on the main-thread queue (an HTTP
    /// reply, a socket message) as it arrives instead of at the next frame: a chain of requests, each sent
    /// by the reply to the one before, is not held to one step a frame. The actions run on the main thread,
    /// in order, as in a frame.
    /// </summary>
    private void WaitForNextFrame(double due)
    {
        while (true)
        {
            if (!_game.IsPaused && _game.MainThread.Count > 0)
                _game.MainThread.Drain(_queueFailed ??= e => _game.Log.Write(GameLogLevel.Error, $"Main-thread action failed: {e}"));
            var left = due - RL.GetTime();
            if (left <= 0) return;
            // Woken by the queue itself: a reply waits for no poll, and the last millisecond is kept for pacing.
            if (left > 0.002 && !_game.IsPaused) _game.MainThread.WaitForWork(TimeSpan.FromSeconds(left - 0.001));
            else Thread.Sleep(left > 0.002 ? 1 : 0);
        }
    }

    private void DrawStatusLine()
    {
        if (StatusLine is not { Length: > 0 } line) return;
        var size = MathF.Max(18, _window.Height / 32f);
        var measured = _fonts.Measure(line, false, size);
        var pad = size * 0.4f;
        var y = _window.Height - measured.Y - 2 * pad;
        RL.DrawRectangle(0, (int)y, _window.Width, (int)(measured.Y + 2 * pad), new Raylib_cs.Color(140, 20, 20, 230));
        _fonts.Draw(line, new Vector2(MathF.Max(pad, (_window.Width - measured.X) / 2), y + pad), false, size, Raylib_cs.Color.White);
    }
}
