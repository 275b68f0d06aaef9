/*
 * Finds command-line tools on the PATH and runs them to completion under a time limit. Run hands
 * back the exit code for the caller to judge, while RunText builds on it and turns a non-zero code
 * into an exception.
 */
using System.Diagnostics;

namespace Town.Desktop.Tests;

/// <summary>Runs the X tools the window tests drive the program with.</summary>
public static class ExternalTool
{
    /// <summary>
    /// Checks only that a file of that name exists in a PATH folder; an unset PATH gives false.
    /// </summary>
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>Runs a tool to its end and returns its exit code and standard output as bytes.</summary>
    public static (int ExitCode, byte[] Output, string Error) Run(string file, IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        using var output = new MemoryStream();
        // Both pipes are read while the tool runs; otherwise a tool that filled one would block
        // and never exit.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', start.ArgumentList)} did not finish in {timeout.TotalSeconds:0} s.");
        }
        // The process can exit before its last bytes have been copied, so the copy is awaited
        // before the buffer is read.
        copy.Wait(timeout);
        return (p.ExitCode, output.ToArray(), error.Result);
    }

    public static string RunText(string file, IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var (code, output, error) = Run(file, args, display, timeout);
        if (code != 0) throw new InvalidOperationException($"{file} failed ({code}): {error.Trim()}");
        return System.Text.Encoding.UTF8.GetString(output);
    }
}
