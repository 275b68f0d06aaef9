using System.Diagnostics;

namespace Town.Desktop.Tests;

/// <summary>
/// A private X server for one test class. Xvfb picks a free display number itself (-displayfd), so test
/// runs never collide with each other or with a real desktop.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    private XvfbServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? MissingTools()
    {
        var missing = new[] { "Xvfb", "xdotool", "xwd" }.Where(t => !ExternalTool.Exists(t)).ToArray();
        return missing.Length == 0 ? null : $"window tests need {string.Join(", ", missing)} (apt-get install xvfb xdotool x11-apps)";
    }

    public static XvfbServer Start(int width = 1920, int height = 1080)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result?.Trim(), out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        return new XvfbServer(p, ":" + number);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
