/*
 * Loads a separately running server with many simulated players and prints latency, memory,
 * write-ahead log and gold figures. RunAsync starts the program on a temporary directory, reads
 * its empty memory, and signs players in through ConnectAsync, sampling memory again at half and
 * at all of them. Only then does the open loop start, with all players sharing one start time and
 * one end time. Afterwards WrongGold compares the database with what the players counted. The
 * result is true only if the gold agrees, nothing was refused and no player was cut off.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.Data.Sqlite;
using Town.Testing.Server;

namespace Town.Benchmarks.Server;

/// <summary>
/// The open loop at many players (10,000 by default) against the server program in its own process,
/// as an operator runs it: so many sockets need more descriptors than one process may hold here, so
/// the players and the server each have their own. One command per player every two seconds, latency
/// from the planned send time; the server's resident memory per signed-in player (at half and at all
/// of them, so growth shows as linear or not); the write-ahead log's largest size; every player's gold.
/// </summary>
internal static class OwnProcessRun
{
    /// <summary>
    /// The gold an account begins with; the expected balances are built on it, so it must agree
    /// with the balance the server is started with.
    /// </summary>
    private const long StartGold = 5000;
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    /// <param name="collector">What the server's runtime runs with (its garbage collector's settings), named for the figures' lines.</param>
    public static async Task<bool> RunAsync(int count, string commits, (string Name, IReadOnlyDictionary<string, string> Environment) collector, TimeSpan openFor)
    {
        var dir = Directory.CreateTempSubdirectory("town-bench-").FullName;
        var label = $"server-cycle {count,5} players, own process, {(commits == "group" ? "group commit" : "per command")}, {collector.Name}";
        try
        {
            var environment = collector.Environment;
            await using var program = await ServerProgram.StartAsync(dir, environment, 20000,
                "--balance", "quick", "--commits", commits, "--log-level", "Warning",
                "--limit-max-identifying-per-address", "20000", "--limit-max-unnamed-per-address", "20000", "--limit-max-connections", "19000",
                "--limit-max-sockets-per-player", "4");
            using var http = program.CreateHttpClient(maxConnections: 64);
            // Read before any player signs in; it is subtracted later so that the per-player
            // figures leave out the server's own footprint.
            var empty = Resident(program.ProcessId);
            var players = new SimulatedPlayer[count];
            var connected = 0;
            var atHalf = 0L;
            var connecting = Stopwatch.StartNew();
            // At most 64 players sign in at a time, matching the HTTP client's connection limit.
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    players[i] = await ConnectAsync(program, http, "load" + i);
                }
                finally
                {
                    gate.Release();
                }
                // Increment hands each task a different number, so just one of them takes the
                // half-way sample: the 5,000th to finish out of 10,000. A few others may be partly
                // connected at that moment.
                if (Interlocked.Increment(ref connected) == count / 2) Volatile.Write(ref atHalf, Resident(program.ProcessId));
            }));
            var full = Resident(program.ProcessId);
            connecting.Stop();

            // Created after the sign-ins, so the largest size reported belongs to the load.
            var wal = new WalWatch(Path.Combine(dir, "town.db-wal"));
            var start = Stopwatch.GetTimestamp();
            // The end is expressed in Stopwatch ticks, like the start, so the two can be compared
            // directly.
            var until = start + (long)(openFor.TotalSeconds * Stopwatch.Frequency);
            var failed = 0;
            await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
            {
                try
                {
                    // The offset spreads the players over one interval: of 10,000, player 5,000
                    // begins 1 s after the start, which plans a steady 5,000 commands a second.
                    await p.RunOpenAsync(cycle: true, start, Interval * i / count, Interval, until);
                }
                catch (Exception e) when (e is WebSocketException or InvalidOperationException or IOException)
                {
                    // A lost player is counted and the others carry on; the run then returns
                    // false. Other kinds of exception end the run.
                    Interlocked.Increment(ref failed);
                }
            })));
            var elapsed = Stopwatch.GetElapsedTime(start);
            var peak = wal.Stop();

            var all = players.SelectMany(p => p.LatenciesMs).Order().ToList();
            var wrong = WrongGold(dir, players);
            var refused = players.Sum(p => p.Refused);
            // Memory per player for the first half and for all. If the first 5,000 add 100 MiB and
            // all 10,000 add 200 MiB, both come to about 20.5 KiB, which shows linear growth.
            var perHalf = (atHalf - empty) / (count / 2.0);
            var perAll = (full - empty) / (double)count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}, open loop at {count / Interval.TotalSeconds:F0} commands/s planned: achieved {all.Count / elapsed.TotalSeconds,6:F0}/s, " +
                $"p50 {Percentile(all, 0.50),6:F2} ms, p99 {Percentile(all, 0.99),7:F2} ms, p99.9 {Percentile(all, 0.999),7:F2} ms | " +
                $"refusals {refused}, players cut off {failed} | WAL largest {peak / 1048576.0:F1} MiB | gold check: {(wrong == 0 ? "all players right" : wrong + " players WRONG")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: resident memory {empty / 1048576.0:F0} MiB empty, {atHalf / 1048576.0:F0} MiB at {count / 2} players, {full / 1048576.0:F0} MiB at {count}: " +
                $"{perHalf / 1024:F1} KiB a player over the first half, {perAll / 1024:F1} KiB over all (signing in and connecting took {connecting.Elapsed.TotalSeconds:F0} s)"));
            foreach (var p in players) p.Dispose();
            return wrong == 0 && refused == 0 && failed == 0;
        }
        finally
        {
            // The server program is declared inside the try block, so it has been disposed by now
            // and the directory can go. A failed delete must not hide the result or an earlier
            // exception.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Logs in over HTTP first, then opens the game socket. The returned player holds that socket,
    /// and the caller disposes the player after the figures are printed.
    /// </summary>
    private static async Task<SimulatedPlayer> ConnectAsync(ServerProgram program, HttpClient http, string account)
    {
        var player = await program.LoginAsync(account, http);
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{program.Ports.Game}/game"), CancellationToken.None);
        var simulated = new SimulatedPlayer(player, socket);
        // Naming the session at once, within the grace time of a socket that has named none.
        await simulated.ReadGoldAsync();
        return simulated;
    }

    /// <summary>
    /// Counts players whose gold is off. Having spent 300 and earned 450, a player must have 5000 -
    /// 300 + 450 = 5150 stored, and the ledger's deltas must add up to the same, starting gold
    /// included. A missing row counts as wrong. The connection is read-only, and unpooled so that
    /// its file handle closes with it.
    /// </summary>
    private static int WrongGold(string dir, SimulatedPlayer[] players)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "town.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        var wrong = 0;
        foreach (var p in players)
        {
            using var command = db.CreateCommand();
            command.CommandText = "SELECT gold, (SELECT SUM(delta) FROM gold_ledger WHERE player_id = $id) FROM players WHERE id = $id";
            command.Parameters.AddWithValue("$id", p.Id);
            using var r = command.ExecuteReader();
            if (!r.Read() || r.GetInt64(0) != StartGold - p.Spent + p.Earned || r.GetInt64(1) != r.GetInt64(0)) wrong++;
        }
        return wrong;
    }

    /// <summary>A process's resident memory in bytes, from /proc.</summary>
    private static long Resident(int pid)
    {
        // The line reads like "VmRSS: 204800 kB"; the second field times 1024 gives 209,715,200
        // bytes. Without such a line the result is 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending list, 0 if empty. For 150 values and q = 0.99, the
    /// ceiling of 148.5 is 149, so index 148 is taken.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Count) - 1))];
}
