using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Town.Benchmarks.Desktop;

/// <summary>
/// The floor that the startup and memory benchmarks compare with: a bare raylib program (no game, no
/// server, no SVG code) that opens a window of the game's size, loads the PNG textures it is given (the
/// sprites that the game rasterised, from its disk cache, filtered the way the game filters them) and
/// draws all of them every frame. Run as a child process: `bare-raylib FOLDER [FRAMES]`.
/// </summary>
internal static class BareRaylib
{
    public const string Name = "bare-raylib";
    public const string FirstFrameMarker = "bare first frame";
    public const string ResidentMarker = "bare resident";

    private const int MipmapLimit = 512;

    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "";
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 120;
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(1600, 800, "Bare");
        RL.SetTargetFPS(60);
        var textures = new List<Texture2D>();
        foreach (var file in Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray() : [])
        {
            var image = RL.LoadImage(file);
            var texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (Math.Max(texture.Width, texture.Height) <= MipmapLimit)
            {
                RL.GenTextureMipmaps(ref texture);
                RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            textures.Add(texture);
        }
        for (var i = 0; i < frames && !RL.WindowShouldClose(); i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            foreach (var t in textures)
                RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), default, 0, Color.White);
            RL.EndDrawing();
            if (i == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{FirstFrameMarker} {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms, {textures.Count} textures"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResidentMarker} {Environment.WorkingSet / 1024.0 / 1024.0:0.0} MiB"));
        foreach (var t in textures) RL.UnloadTexture(t);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Runs the bare program on <paramref name="display"/>: the time from its start to its first frame, and its resident size after drawing.</summary>
    public static (double FirstFrameMs, double ResidentMiB)? Measure(string display, string folder, int frames = 120)
    {
        // Started like the game, through the dotnet host, so both pay the same runtime start.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(BareRaylib).Assembly.Location);
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start);
        if (p is null) return null;
        double first = double.NaN, resident = double.NaN;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(FirstFrameMarker, StringComparison.Ordinal) && double.IsNaN(first)) first = clock.Elapsed.TotalMilliseconds;
            if (line.StartsWith(ResidentMarker, StringComparison.Ordinal))
                resident = double.Parse(line[(ResidentMarker.Length + 1)..].Split(' ')[0], CultureInfo.InvariantCulture);
        }
        p.WaitForExit(20000);
        return double.IsNaN(first) || double.IsNaN(resident) ? null : (first, resident);
    }
}
