using System.Diagnostics;
using System.Globalization;
using Town.Server;
using Town.Testing.Server;

namespace Town.Benchmarks.Server;

/// <summary>
/// Simulated players on loopback running buy / place / harvest, at 100 and at 1,000 players. Closed loop
/// (each player sends its next command when the last reply came): commands per second and latency, the
/// throughput figure. Open loop (each player sends one command every two seconds whatever the server's
/// speed, latency counted from the planned send time): p50, p99, p99.9 and the rate achieved. Each is set
/// against the same players reading their gold in the same way, in the same run. Meanwhile the database's
/// write-ahead log is watched: its largest size under load and its size once the load has stopped.
/// Afterwards every player's gold must be start − purchases + incomes.
/// </summary>
public sealed class ServerCycleBenchmark : ITownBenchmark
{
    private const double ClockFactor = 60;
    private const long StartGold = 5000;
    private static readonly TimeSpan OpenInterval = TimeSpan.FromSeconds(2);

    public string Name => "server-cycle";

    public string Description => "play cycle at 100 and 1,000 players: closed-loop commands/s, open-loop p50/p99/p99.9 at a fixed rate, WAL size (vs gold reads)";

    public int Run(string[] args)
    {
        // server-cycle [CLOSED_SECONDS] [OPEN_SECONDS] [PLAYERS_IN_OWN_PROCESS]
        var closed = Seconds(args, 0, 8);
        var open = Seconds(args, 1, 16);
        var many = args.Length > 2 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 10000;
        var ok = true;
        // A closed-loop time of 0 runs only the players against the program in its own process.
        var inProcess = !(args.Length > 0 && args[0] == "0");
        var only = Environment.GetEnvironmentVariable("TOWN_BENCH_ONLY");
        foreach (var players in inProcess ? (only is null ? new[] { 100, 1000 } : [1000]) : [])
            foreach (var commits in only is null ? new[] { WriteCommits.Group, WriteCommits.PerCommand } : [WriteCommits.Group])
                ok &= RunOneAsync(players, commits, closed, open).GetAwaiter().GetResult();
        if (many > 0)
        {
            // The program's own garbage collector against the others tried, and one commit per command beside them.
            var collectors = Collectors();
            foreach (var collector in collectors)
                ok &= OwnProcessRun.RunAsync(many, "group", collector, open).GetAwaiter().GetResult();
            ok &= OwnProcessRun.RunAsync(many, "per-command", collectors[0], open).GetAwaiter().GetResult();
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The server program's own settings first, then the others measured against them; TOWN_BENCH_COLLECTORS
    /// ("name:VAR=VALUE,VAR=VALUE;name:...") replaces the others.
    /// </summary>
    private static List<(string Name, IReadOnlyDictionary<string, string> Environment)> Collectors()
    {
        var list = new List<(string, IReadOnlyDictionary<string, string>)> { ("program's own GC", new Dictionary<string, string>()) };
        var asked = Environment.GetEnvironmentVariable("TOWN_BENCH_COLLECTORS");
        if (string.IsNullOrWhiteSpace(asked))
        {
            list.Add(("workstation GC", new Dictionary<string, string> { ["DOTNET_gcServer"] = "0" }));
            list.Add(("server GC", new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" }));
            return list;
        }
        foreach (var one in asked.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (name, settings) = one.IndexOf(':') is var colon and > 0 ? (one[..colon], one[(colon + 1)..]) : (one, "");
            var environment = settings.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(s => s.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
            list.Add((name, environment));
        }
        return list;
    }

    private static TimeSpan Seconds(string[] args, int i, double fallback) =>
        TimeSpan.FromSeconds(args.Length > i && double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : fallback);

    private static async Task<bool> RunOneAsync(int count, WriteCommits commits, TimeSpan closedFor, TimeSpan openFor)
    {
        var clock = new FastClock(ClockFactor);
        await using var server = await ServerFixture.StartAsync("quick", o =>
        {
            o.TimeProvider = clock;
            o.Commits = commits;
        });
        var mode = commits == WriteCommits.Group ? "group commit" : "per command";
        using var http = server.CreateHttpClient();
        var players = new List<SimulatedPlayer>();
        var sockets = new List<System.Net.WebSockets.ClientWebSocket>();
        for (var i = 0; i < count; i++)
        {
            var p = await server.LoginAsync("bench" + i, http);
            var socket = await server.ConnectGameAsync();
            sockets.Add(socket);
            var player = new SimulatedPlayer(p, socket);
            // Naming the session at once, within the grace time of a socket that has named none.
            await player.ReadGoldAsync();
            players.Add(player);
        }
        // The fastest goods of the quick profile, in real time at this clock, plus the margin of a tick.
        var selling = TimeSpan.FromSeconds(12 / ClockFactor + 0.01);
        var wal = new WalWatch(Path.Combine(server.DataDirectory, "town.db-wal"));

        var baseline = await MeasureAsync(players, closedFor, (p, until) => p.RunReadsAsync(until));
        var closedPauses = Pauses.Start(server);
        var allocations = AllocationWatch.Start();
        var cycle = await MeasureAsync(players, closedFor, (p, until) => p.RunCycleAsync(selling, until));
        var closedCost = closedPauses.Stop(players.Sum(p => (long)p.LatenciesMs.Count));
        var closedAllocations = allocations.Stop(players.Sum(p => (long)p.LatenciesMs.Count));
        var openBaseline = await MeasureOpenAsync(players, openFor, cycle: false);
        var openPauses = Pauses.Start(server);
        var open = await MeasureOpenAsync(players, openFor, cycle: true);
        var openCost = openPauses.Stop(players.Sum(p => (long)p.LatenciesMs.Count));
        var peak = wal.Stop();
        var after = await wal.AfterLoadAsync(TimeSpan.FromSeconds(5));

        var wrong = 0;
        foreach (var p in players)
        {
            var stored = (long)server.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", p.Id))!;
            var ledger = (long)server.Scalar("SELECT SUM(delta) FROM gold_ledger WHERE player_id = $id", ("$id", p.Id))!;
            if (stored != StartGold - p.Spent + p.Earned || ledger != stored) wrong++;
        }
        var refused = players.Sum(p => p.Refused);
        var planned = count / OpenInterval.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server-cycle {count,5} players, {mode}, closed loop: cycle {cycle.PerSecond,7:F0} commands/s, p50 {cycle.P50,6:F2} ms, p99 {cycle.P99,7:F2} ms | " +
            $"baseline (gold reads) {baseline.PerSecond,7:F0} commands/s, p50 {baseline.P50,6:F2} ms, p99 {baseline.P99,6:F2} ms | ratio {cycle.PerSecond / baseline.PerSecond:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server-cycle {count,5} players, {mode}, open loop at {planned:F0} commands/s planned: cycle achieved {open.PerSecond,6:F0}/s, " +
            $"p50 {open.P50,6:F2} ms, p99 {open.P99,7:F2} ms, p99.9 {open.P999,7:F2} ms | baseline (gold reads) achieved {openBaseline.PerSecond,6:F0}/s, " +
            $"p50 {openBaseline.P50,6:F2} ms, p99 {openBaseline.P99,6:F2} ms, p99.9 {openBaseline.P999,6:F2} ms | " +
            $"ratio p50 {open.P50 / openBaseline.P50:F2}, p99 {open.P99 / openBaseline.P99:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server-cycle {count,5} players, {mode}: WAL largest under load {peak / 1048576.0:F1} MiB, {after.Waited.TotalSeconds:F1} s after the load {after.Bytes / 1048576.0:F1} MiB | " +
            $"gold check: {(wrong == 0 ? "all players right" : wrong + " players WRONG")}, refusals {refused}"));
        Console.WriteLine($"server-cycle {count,5} players, {mode}, closed loop: {closedCost}");
        Console.WriteLine($"server-cycle {count,5} players, {mode}, closed loop: {closedAllocations}");
        Console.WriteLine($"server-cycle {count,5} players, {mode}, open loop: {openCost}");
        foreach (var socket in sockets) socket.Dispose();
        return wrong == 0 && refused == 0;
    }

    private static async Task<Figures> MeasureAsync(List<SimulatedPlayer> players, TimeSpan duration, Func<SimulatedPlayer, DateTime, Task> run)
    {
        foreach (var p in players) p.LatenciesMs.Clear();
        var watch = Stopwatch.StartNew();
        var until = DateTime.UtcNow + duration;
        await Task.WhenAll(players.Select(p => Task.Run(() => run(p, until))));
        watch.Stop();
        return Figures.Of(players, watch.Elapsed);
    }

    private static async Task<Figures> MeasureOpenAsync(List<SimulatedPlayer> players, TimeSpan duration, bool cycle)
    {
        foreach (var p in players) p.LatenciesMs.Clear();
        var start = Stopwatch.GetTimestamp();
        var until = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // Players spread evenly over the interval, so the planned rate is steady.
        await Task.WhenAll(players.Select((p, i) => Task.Run(() =>
            p.RunOpenAsync(cycle, start, OpenInterval * i / players.Count, OpenInterval, until))));
        return Figures.Of(players, Stopwatch.GetElapsedTime(start));
    }

    private sealed record Figures(double PerSecond, double P50, double P99, double P999)
    {
        public static Figures Of(List<SimulatedPlayer> players, TimeSpan elapsed)
        {
            var all = players.SelectMany(p => p.LatenciesMs).Order().ToList();
            return new Figures(all.Count / elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), Percentile(all, 0.999));
        }

        private static double Percentile(List<double> sorted, double q) =>
            sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Count) - 1))];
    }
}
