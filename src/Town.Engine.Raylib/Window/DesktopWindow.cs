using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// The game's one window: resizable, 1600 × 800 unless told otherwise, F11 between windowed and full
/// screen. Main thread only.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string DefaultTitle = "Town";
    public const int DefaultWidth = 1600;
    public const int DefaultHeight = 800;

    public bool IsOpen { get; private set; }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public bool IsMinimized => RL.IsWindowMinimized();

    public bool IsFullScreen { get; private set; }

    /// <summary>Opens the window; on failure returns false with a one-line reason (no display, no OpenGL).</summary>
    public bool Open(out string? error, string title = DefaultTitle, int width = DefaultWidth, int height = DefaultHeight)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // raylib would crash rather than report this.
            error = "No display to open the window on (DISPLAY is not set).";
            return false;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        // Left to itself raylib stops inside WindowShouldClose while the window is minimised and only
        // returns once it is restored, so the host would never see the minimised state to pause the game.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            error = "The window could not be opened (no usable OpenGL).";
            return false;
        }
        RL.SetWindowMinSize(320, 160);
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game's panels
        RL.SetTargetFPS(60);
        IsOpen = true;
        return true;
    }

    public bool CloseRequested => RL.WindowShouldClose();

    public void ToggleFullScreen()
    {
        RL.ToggleBorderlessWindowed();
        IsFullScreen = !IsFullScreen;
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        RL.CloseWindow();
    }
}
