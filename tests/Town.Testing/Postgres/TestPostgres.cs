/*
 * Runs a throwaway PostgreSQL server for tests. Shared and StartOwn both go through Start, which
 * creates a cluster with initdb, has Launch run postgres under a bash watchdog, and polls in
 * WaitUntilReady until a login works. CreateDatabase then issues its SQL through Admin. Dispose
 * closes the watchdog's stdin, which makes it shut postgres down, and then removes the folder.
 * Starting relies on Unix tools: bash, id and, when run as root, chown and setpriv.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Town.Testing.Postgres;

/// <summary>
/// A PostgreSQL server of the test run's own: a cluster in a temporary folder, listening on 127.0.0.1 at
/// a free port (and on a socket in that folder), run as an unprivileged user when the tests run as root,
/// since initdb and postgres refuse root. One server serves the whole run (<see cref="Shared"/>); each
/// test class takes a database of its own (<see cref="CreateDatabase"/>). It is stopped and its folder
/// deleted when disposed or when the test process ends; a watchdog stops it too if the process dies,
/// because the server's stdin then closes.
/// </summary>
public sealed class TestPostgres : IDisposable
{
    public const string User = "town";

    private const string UnprivilegedUser = "nobody";
    /// <summary>
    /// The search runs once per process; a null result is kept too and means that no installation
    /// was found.
    /// </summary>
    private static readonly Lazy<string?> s_binaries = new(FindBinaries);
    /// <summary>
    /// Test classes running in parallel get the same server. A failed start is kept as well: later
    /// reads throw the same exception without trying again.
    /// </summary>
    private static readonly Lazy<TestPostgres> s_shared = new(StartShared);
    /// <summary>
    /// Static, so database names do not repeat within the process even when several servers run.
    /// </summary>
    private static int s_databases;

    private readonly string _root;
    private readonly Process _watchdog;
    private int _disposed;

    private TestPostgres(string root, Process watchdog, int port, string password)
    {
        _root = root;
        _watchdog = watchdog;
        Port = port;
        Password = password;
    }

    /// <summary>Why PostgreSQL cannot be started here, or null when it can.</summary>
    public static string? MissingReason => s_binaries.Value is null
        ? "PostgreSQL is not installed (no initdb and postgres on PATH, in /usr/local/bin or /usr/lib/postgresql/*/bin; Debian: apt-get install postgresql)"
        : null;

    /// <summary>The run's one server, started on first use.</summary>
    public static TestPostgres Shared => s_shared.Value;

    public string Host => "127.0.0.1";

    public int Port { get; }

    /// <summary>The password of <see cref="User"/>, made for this run.</summary>
    public string Password { get; }

    /// <summary>True once the server is stopped (its databases went with it).</summary>
    public bool Stopped => Volatile.Read(ref _disposed) != 0;

    /// <summary>The folder that holds the cluster, its socket and its log.</summary>
    public string Folder => _root;

    /// <summary>A connection string to <paramref name="database"/> with the password in it (for the tests' own connections).</summary>
    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = Host,
        Port = Port,
        Username = User,
        Password = Password,
        Database = database,
        Pooling = true,
    }.ConnectionString;

    /// <summary>A new empty database, dropped when the result is disposed.</summary>
    public TestPostgresDatabase CreateDatabase()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        // For example, the second database made by process 4321 is town_4321_2.
        var name = $"town_{Environment.ProcessId}_{Interlocked.Increment(ref s_databases)}";
        Admin($"CREATE DATABASE {name} OWNER {User} TEMPLATE template0 ENCODING 'UTF8'");
        return new TestPostgresDatabase(this, name);
    }

    /// <summary>
    /// Connects to the built-in postgres database, since a session cannot drop the database it is
    /// connected to.
    /// </summary>
    internal void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static TestPostgres StartShared()
    {
        if (MissingReason is { } reason) throw new InvalidOperationException(reason);
        var server = Start(s_binaries.Value!);
        // Stops the server when no test has disposed it; a second Dispose does nothing.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    }

    /// <summary>Starts a server of its own (tests of this fixture; everything else shares <see cref="Shared"/>).</summary>
    public static TestPostgres StartOwn()
    {
        if (MissingReason is { } reason) throw new InvalidOperationException(reason);
        return Start(s_binaries.Value!);
    }

    private static TestPostgres Start(string bin)
    {
        var root = Directory.CreateTempSubdirectory("town-pg-").FullName;
        try
        {
            // The id call also catches an account with another name whose user id is 0.
            var asRoot = Environment.UserName == "root" || RunText("id", "-u").Trim() == "0";
            // The temporary folder belongs to root and is closed to others, so initdb could not
            // enter it without this. The group is looked up because its name differs between
            // systems.
            if (asRoot) RunChecked("chown", UnprivilegedUser + ":" + RunText("id", "-gn", UnprivilegedUser).Trim(), root);
            // 16 random bytes become 32 hex digits, which need no quoting in a file or connection
            // string.
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var passwordFile = Path.Combine(root, "password");
            File.WriteAllText(passwordFile, password);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Root created the file with owner-only access, so it must change hands before the
            // unprivileged initdb can read it.
            if (asRoot) RunChecked("chown", UnprivilegedUser, passwordFile);
            RunChecked(Unprivileged(asRoot, Path.Combine(bin, "initdb"),
                "-D", Path.Combine(root, "data"), "-U", User, "--auth=scram-sha-256", "--pwfile=" + passwordFile,
                "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"), root);
            // initdb has stored the password in the cluster by now, so the plain-text copy can go.
            File.Delete(passwordFile);
            Directory.CreateDirectory(Path.Combine(root, "socket"));
            if (asRoot) RunChecked("chown", UnprivilegedUser, Path.Combine(root, "socket"));

            Exception? last = null;
            // Only a taken port leads to another attempt; any other failure ends the loop. Each
            // attempt reuses the cluster that initdb made.
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var port = FreePort();
                var watchdog = Launch(bin, root, port, asRoot);
                try
                {
                    WaitUntilReady(watchdog, root, port, password);
                    return new TestPostgres(root, watchdog, port, password);
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    last = e;
                    // Another process may have taken the free port between looking and binding: try another.
                    var portTaken = watchdog.HasExited && Tail(Path.Combine(root, "postgres.log")).Contains("could not bind", StringComparison.Ordinal);
                    // Must follow the portTaken check: Stop disposes the process object, and a
                    // watchdog that is asked to stop deletes the folder with the log in it.
                    Stop(watchdog);
                    if (!portTaken) break;
                }
            }
            throw new InvalidOperationException("the test PostgreSQL server did not start", last);
        }
        catch
        {
            DeleteFolder(root);
            throw;
        }
    }

    /// <summary>
    /// In the script, read waits up to one second: a timeout returns a code above 128 and the loop
    /// goes on, while a closed stdin returns 1 and ends it. If postgres exits by itself, asked
    /// stays 0 and the folder is kept, so Start can read the log and try another port.
    /// </summary>
    private static Process Launch(string bin, string root, int port, bool asRoot)
    {
        var log = Path.Combine(root, "postgres.log");
        // The watchdog keeps the server while its stdin is open and stops it (fast shutdown) once it closes.
        const string script = """
            root="$1"; log="$2"; shift 2
            "$@" >"$log" 2>&1 &
            pid=$!
            asked=0
            while kill -0 "$pid" 2>/dev/null; do
              read -r -t 1 _; rc=$?
              if [ "$rc" -ne 0 ] && [ "$rc" -le 128 ]; then asked=1; break; fi
            done
            kill -INT "$pid" 2>/dev/null
            wait "$pid"
            # Asked to stop (or left by a test process that ended): nothing of the cluster stays behind.
            if [ "$asked" = 1 ]; then rm -rf "$root"; fi
            """;
        // "watchdog" becomes $0, root $1 and log $2; after the shift, "$@" is the server command,
        // with spaces in paths intact.
        var arguments = new List<string> { "-c", script, "watchdog", root, log };
        // Turning off fsync and full_page_writes gives up recovery after a system crash, which a
        // cluster that is deleted anyway does not need.
        arguments.AddRange(Unprivileged(asRoot, Path.Combine(bin, "postgres"), "-D", Path.Combine(root, "data"),
            "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", Path.Combine(root, "socket"),
            "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "full_page_writes=off",
            "-c", "max_connections=300", "-c", "shared_buffers=32MB"));
        // This process holds the writing end of the stdin pipe, so the system closes it even if
        // the process is killed.
        var info = new ProcessStartInfo("bash") { RedirectStandardInput = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("bash did not start");
    }

    private static void WaitUntilReady(Process watchdog, string root, int port, string password)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Without pooling no probe connection stays open, and the five-second timeout keeps one
        // attempt from using up the deadline.
        var connection = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = port, Username = User, Password = password, Database = "postgres", Pooling = false, Timeout = 5,
        }.ConnectionString;
        while (true)
        {
            // The watchdog ends when postgres does, so a failed start is reported at once instead
            // of after 60 seconds.
            if (watchdog.HasExited)
                throw new InvalidOperationException("postgres exited: " + Tail(Path.Combine(root, "postgres.log")));
            try
            {
                using var c = new NpgsqlConnection(connection);
                // A full login is the test, because postgres can refuse sessions while it is still
                // starting up.
                c.Open();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or IOException)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("postgres did not accept connections within 60 s: " + Tail(Path.Combine(root, "postgres.log")), e);
                Thread.Sleep(100);
            }
        }
    }

    private static string[] Unprivileged(bool asRoot, params string[] command)
    {
        if (!asRoot) return command;
        var group = RunText("id", "-g", UnprivilegedUser).Trim();
        // setpriv replaces itself with the command, so the process id the watchdog holds is that
        // of postgres and its signal arrives there.
        return ["setpriv", "--reuid=" + UnprivilegedUser, "--regid=" + group, "--clear-groups", "--", .. command];
    }

    /// <summary>
    /// The port is released on return and may be taken before postgres binds it, which is why Start
    /// can retry.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? FindBinaries()
    {
        // PATH wins, then /usr/local/bin, then the versioned folders from newest to oldest.
        // Versions compare as numbers, so 16 comes before 9; a name that is not a number counts as
        // 0.
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();
        dirs.Add("/usr/local/bin");
        if (Directory.Exists("/usr/lib/postgresql"))
            dirs.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        // Both programs must be in the same folder, which keeps initdb and postgres from coming
        // from different installations.
        return dirs.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")));
    }

    private static void RunChecked(string file, string first, params string[] rest) => RunChecked(file, [first, .. rest], null);

    private static void RunChecked(string file, IEnumerable<string> arguments, string? workingDirectory)
    {
        var (code, output) = Run(file, arguments, workingDirectory);
        if (code != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({code}): {output.Trim()}");
    }

    private static void RunChecked(string[] command, string workingDirectory) => RunChecked(command[0], command[1..], workingDirectory);

    private static string RunText(string file, params string[] arguments) => Run(file, arguments, null).Output;

    private static (int Code, string Output) Run(string file, IEnumerable<string> arguments, string? workingDirectory)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start");
        // Read alongside stdout: a child that fills the stderr pipe would block, and the read of
        // stdout would then never finish.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }

    private static string Tail(string log)
    {
        try
        {
            var text = File.ReadAllText(log);
            // Keeps the last 2000 characters, where the reason for a failed start is likely to be.
            return text.Length <= 2000 ? text : text[^2000..];
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }

    private static void Stop(Process watchdog)
    {
        try
        {
            // This is the stop request: the watchdog sees the end of input, interrupts postgres,
            // waits for it and deletes the folder. After 30 seconds the whole process tree is
            // killed, so that postgres does not outlive bash.
            watchdog.StandardInput.Close();
            if (!watchdog.WaitForExit(TimeSpan.FromSeconds(30))) watchdog.Kill(entireProcessTree: true);
            watchdog.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        watchdog.Dispose();
    }

    private static void DeleteFolder(string root)
    {
        // The watchdog has often deleted the folder already; the missing-directory error is an
        // IOException and is ignored too.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is not worth failing a run over.
        }
    }

    public void Dispose()
    {
        // Exchange returns the old value, so only the first caller goes on, even when a test and
        // the process exit handler overlap.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Closes idle pooled connections while the server is still up. This clears the pools of
        // the whole process, not just those for this server.
        NpgsqlConnection.ClearAllPools();
        Stop(_watchdog);
        // Needed when the watchdog was killed or ended before it was asked to stop, since it then
        // leaves the folder behind.
        DeleteFolder(_root);
    }
}
