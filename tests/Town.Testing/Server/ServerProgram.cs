using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.RegularExpressions;
using Town.Server;
using Town.Server.Security;

namespace Town.Testing.Server;

/// <summary>
/// The server program as a user runs it: its own process, started with its command line. Serves on
/// free ports (port 0) and reads the bound API port from the line the program prints when it serves.
/// </summary>
public sealed partial class ServerProgram : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly List<string> _output = [];
    private SignInTokens? _signIn;

    private ServerProgram(Process process, ServerPorts ports, string dataDirectory)
    {
        _process = process;
        Ports = ports;
        DataDirectory = dataDirectory;
    }

    /// <summary>The program's --data-dir.</summary>
    public string DataDirectory { get; }

    public int ApiPort => Ports.Api;

    /// <summary>Every port the program bound, as it printed them.</summary>
    public ServerPorts Ports { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>The program's process id (for reading its resident memory).</summary>
    public int ProcessId => _process.Id;

    /// <summary>Everything the program printed while starting.</summary>
    public IReadOnlyList<string> Output => _output;

    /// <summary>Runs <c>token NAME --data-dir DIR</c> and gives the program's exit code and its last line.</summary>
    public static async Task<(int ExitCode, string LastLine, string All)> TokenAsync(string account, string dataDirectory)
    {
        var (code, output, _) = await VerbAsync("token", account, "--data-dir", dataDirectory);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (code, lines.Length > 0 ? lines[^1] : "", output);
    }

    /// <summary>Runs a verb of the program (one that does its job and exits) and gives its exit code, output and error output.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> VerbAsync(params string[] args)
    {
        using var process = Process.Start(Start(args))!;
        using var limit = new CancellationTokenSource(StartLimit);
        var output = process.StandardOutput.ReadToEndAsync(limit.Token);
        var error = process.StandardError.ReadToEndAsync(limit.Token);
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await error);
    }

    /// <summary>
    /// Runs <c>--data-dir DIR</c> on free ports and waits until it says where it serves; <paramref name="openFileLimit"/>
    /// lowers the process's limit of open files, <paramref name="options"/> are further command-line options.
    /// </summary>
    public static Task<ServerProgram> StartAsync(string dataDirectory, int? openFileLimit = null, params string[] options) =>
        StartAsync(dataDirectory, new Dictionary<string, string>(), openFileLimit, options);

    /// <summary>As the other, with <paramref name="environment"/> added to the program's environment (runtime settings such as DOTNET_gcServer).</summary>
    public static async Task<ServerProgram> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string> environment, int? openFileLimit, params string[] options)
    {
        string[] args = ["--data-dir", dataDirectory, .. ServerPorts.Listeners.SelectMany(l => new[] { "--" + ServerPorts.OptionOf(l), "0" }), .. options];
        var start = Start(args);
        if (openFileLimit is { } files)
        {
            // sh sets the limit, then becomes the program: sh -c 'ulimit -n "$0" && exec "$@"' LIMIT dotnet exec ...
            var wrapped = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", "ulimit -n \"$0\" && exec \"$@\"", files.ToString(System.Globalization.CultureInfo.InvariantCulture), start.FileName })
                wrapped.ArgumentList.Add(a);
            foreach (var a in start.ArgumentList) wrapped.ArgumentList.Add(a);
            start = wrapped;
        }
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start)!;
        var lines = new List<string>();
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                lines.Add(line);
                var match = ServingLine().Match(line);
                if (!match.Success) continue;
                var ports = ServerPorts.AnyFree;
                foreach (Match port in PortOfLine().Matches(line))
                    ports = ports.With(Enum.Parse<ServerListener>(port.Groups[1].Value, ignoreCase: true), int.Parse(port.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
                var program = new ServerProgram(process, ports, dataDirectory);
                program._output.AddRange(lines);
                // Keep draining so a full pipe never blocks the server.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return program;
            }
        }
        catch (OperationCanceledException)
        {
        }
        var error = process.HasExited ? await process.StandardError.ReadToEndAsync() : "";
        Stop(process);
        process.Dispose();
        throw new InvalidOperationException("the server program did not start: " + string.Join(" | ", lines) + " " + error);
    }

    /// <summary>An HTTPS client of the program's API that trusts exactly the certificate it made in its data directory.</summary>
    public HttpClient CreateHttpClient(int maxConnections = int.MaxValue)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509CertificateLoader.LoadCertificateFromFile(Path.Combine(DataDirectory, "tls", "server.crt")));
        var handler = new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy }, MaxConnectionsPerServer = maxConnections };
        return new HttpClient(handler, disposeHandler: true) { BaseAddress = new Uri($"https://127.0.0.1:{ApiPort}"), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Signs an account in at the program with a token signed by the data directory's key (which the program shares).</summary>
    public async Task<SignedInPlayer> LoginAsync(string account, HttpClient http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _signIn ??= new SignInTokens(SigningKey.LoadOrCreate(DataDirectory), TimeProvider.System, TimeSpan.FromHours(1));
        using var response = await http.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", _signIn.Issue(account)!)])).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"login answered {(int)response.StatusCode}: {body}");
        using var doc = JsonDocument.Parse(body);
        var data = doc.RootElement.GetProperty("Data");
        return new SignedInPlayer(data.GetProperty("id").GetString()!, data.GetProperty("token").GetString()!,
            data.GetProperty("isFirstCreateCharacter").GetBoolean(), body);
    }

    public async ValueTask DisposeAsync()
    {
        Stop(_process);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
    }

    private static ProcessStartInfo Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(TownServerHost).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    [GeneratedRegex(@"^Town server: https://[^:/\s]+:(\d+) ")]
    private static partial Regex ServingLine();

    [GeneratedRegex(@"\b(api|game|casino|cafe|radio5|radio) (\d+)\b")]
    private static partial Regex PortOfLine();
}
