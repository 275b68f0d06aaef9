using System.Collections.Concurrent;
using System.Diagnostics;

namespace Town.Desktop.Tests;

/// <summary>The real desktop program, started on a test display with its own temporary user folders; its log lines are kept for the test to read.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _newLine = new(0);

    private DesktopProcess(Process process, string home)
    {
        _process = process;
        Home = home;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The temporary folder that stands in for the user's home (config and data live under it).</summary>
    public string Home { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public string Output => string.Join('\n', _lines);

    public static DesktopProcess Start(string display, string home, params string[] args)
    {
        var dll = RepositoryPaths.DesktopAssembly;
        if (!File.Exists(dll)) throw new FileNotFoundException("The desktop program is not built.", dll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        start.Environment.Remove("ALSA_CONFIG_PATH");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("TOWN_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        // Window tests compare pictures of the streets, which traffic would keep changing; the test of the
        // street life itself turns it on by its command line.
        start.Environment["TOWN_STREET_LIFE"] = "false";
        // Nor does an advert load, so the advert character never walks into them; the advert's own test
        // lets it load by its command line.
        start.Environment["TOWN_ADVERT_FAILURE"] = "load";
        var p = Process.Start(start) ?? throw new InvalidOperationException("The desktop program did not start.");
        return new DesktopProcess(p, home);
    }

    private void Add(string? line)
    {
        if (line is null) return;
        _lines.Enqueue(line);
        _newLine.Release();
    }

    /// <summary>Waits for a log line containing <paramref name="text"/>; null when the time ran out or the program ended first.</summary>
    public string? WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var hit = _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit is not null) return hit;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            if (_process.HasExited && !_newLine.Wait(200)) return _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            _newLine.Wait(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
