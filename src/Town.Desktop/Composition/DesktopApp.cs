using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Town.Engine.Raylib;

namespace Town.Desktop;

/// <summary>The desktop program from window to quit: opens the window, runs the game in it and closes everything on the way out.</summary>
public sealed class DesktopApp
{
    public const string FirstFrameMarker = "Login screen shown";

    private readonly DesktopOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;

    public DesktopApp(DesktopOptions options, ILoggerFactory loggers)
    {
        _options = options;
        _loggers = loggers;
        _log = loggers.CreateLogger("Town.Desktop");
    }

    public int Run()
    {
        var assets = AssetsLocator.Find();
        if (assets is null)
        {
            _log.LogError("The game's assets folder was not found beside {Folder} or above it.", AppContext.BaseDirectory);
            return 1;
        }

        using var window = new DesktopWindow();
        if (!window.Open(out var windowError))
        {
            _log.LogError("{Reason}", windowError);
            return 1;
        }

        using var fonts = new FontLibrary(Path.Combine(assets, "fonts"));
        using var audio = new RaylibAudio(m => _log.LogWarning("{Message}", m));
        audio.Open();

        var first = true;
        while (!window.CloseRequested)
        {
            if (RL.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullScreen();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(250, 214, 140, 255));
            fonts.Draw("Town", new System.Numerics.Vector2(40, 40), true, 64, new Color(120, 40, 20, 255));
            RL.EndDrawing();
            if (first)
            {
                first = false;
                _log.LogInformation("{Marker} after {Ms} ms", FirstFrameMarker, (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
            }
        }
        _log.LogInformation("Window closed; quitting.");
        return 0;
    }
}
