using System.Diagnostics;
using System.Globalization;
using Town.Testing.Server;

namespace Town.Benchmarks.Server;

/// <summary>
/// Simulated players on loopback each running buy / place / harvest as fast as the rules allow, at 100
/// and at 1,000 players: commands per second and 99th-percentile latency, the same players' plain gold
/// reads as the baseline, and afterwards the check that every player's gold is start − purchases + incomes.
/// </summary>
public sealed class ServerCycleBenchmark : ITownBenchmark
{
    private const double ClockFactor = 60;
    private const long StartGold = 5000;

    public string Name => "server-cycle";

    public string Description => "server commands/s and p99 latency of the play cycle at 100 and 1,000 players";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 8;
        var ok = true;
        foreach (var players in new[] { 100, 1000 }) ok &= RunOneAsync(players, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
        return ok ? 0 : 1;
    }

    private static async Task<bool> RunOneAsync(int count, TimeSpan duration)
    {
        var clock = new FastClock(ClockFactor);
        await using var server = await ServerFixture.StartAsync("quick", o => o.TimeProvider = clock);
        using var http = server.CreateHttpClient();
        var players = new List<SimulatedPlayer>();
        var sockets = new List<System.Net.WebSockets.ClientWebSocket>();
        for (var i = 0; i < count; i++)
        {
            var p = await server.LoginAsync("bench" + i, http);
            var socket = await server.ConnectGameAsync();
            sockets.Add(socket);
            players.Add(new SimulatedPlayer(p, socket));
        }
        // The fastest goods of the quick profile, in real time at this clock, plus the margin of a tick.
        var selling = TimeSpan.FromSeconds(12 / ClockFactor + 0.01);

        var baseline = await MeasureAsync(players, duration, (p, until) => p.RunReadsAsync(until));
        var cycle = await MeasureAsync(players, duration, (p, until) => p.RunCycleAsync(selling, until));

        var wrong = 0;
        foreach (var p in players)
        {
            var stored = (long)server.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", p.Id))!;
            var ledger = (long)server.Scalar("SELECT SUM(delta) FROM gold_ledger WHERE player_id = $id", ("$id", p.Id))!;
            if (stored != StartGold - p.Spent + p.Earned || ledger != stored) wrong++;
        }
        var refused = players.Sum(p => p.Refused);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server-cycle {count,5} players: cycle {cycle.PerSecond,9:F0} commands/s, p50 {cycle.P50,6:F2} ms, p99 {cycle.P99,7:F2} ms | " +
            $"baseline (gold reads) {baseline.PerSecond,9:F0} commands/s, p99 {baseline.P99,6:F2} ms | ratio {cycle.PerSecond / baseline.PerSecond:F2} | " +
            $"gold check: {(wrong == 0 ? "all players right" : wrong + " players WRONG")}, refusals {refused}"));
        foreach (var socket in sockets) socket.Dispose();
        return wrong == 0 && refused == 0;
    }

    private static async Task<(double PerSecond, double P50, double P99)> MeasureAsync(List<SimulatedPlayer> players, TimeSpan duration,
        Func<SimulatedPlayer, DateTime, Task> run)
    {
        foreach (var p in players) p.LatenciesMs.Clear();
        var watch = Stopwatch.StartNew();
        var until = DateTime.UtcNow + duration;
        await Task.WhenAll(players.Select(p => Task.Run(() => run(p, until))));
        watch.Stop();
        var all = players.SelectMany(p => p.LatenciesMs).Order().ToList();
        return (all.Count / watch.Elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
}
