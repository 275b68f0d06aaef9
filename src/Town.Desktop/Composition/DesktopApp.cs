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

        // The server starts while the window opens.
        var server = _options.IsEmbedded ? EmbeddedServer.Start(_options, _loggers) : null;
        try
        {
            return RunWindow(assets, server);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int RunWindow(string assets, EmbeddedServer? server)
    {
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
        var serverReported = false;
        string? status = null;
        while (!window.CloseRequested)
        {
            if (RL.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullScreen();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(250, 214, 140, 255));
            fonts.Draw("Town", new System.Numerics.Vector2(40, 40), true, 64, new Color(120, 40, 20, 255));
            if (!serverReported && server is { IsDone: true })
            {
                serverReported = true;
                if (server.Error is { } e)
                {
                    status = e;
                    _log.LogError("{Error}", e);
                }
                else if (server.Server is { } s)
                {
                    _log.LogInformation("Embedded server on {Address}: API port {Api}, game port {Game}", s.Address, s.ApiPort, s.GamePort);
                }
            }
            if (status is not null)
            {
                RL.DrawRectangle(0, window.Height - 50, window.Width, 50, new Color(140, 20, 20, 230));
                fonts.Draw(status, new System.Numerics.Vector2(20, window.Height - 42), false, 28, Color.White);
            }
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
