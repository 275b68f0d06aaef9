using System.Data.Common;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Town.Server.Balance;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Faults;

/// <summary>
/// The server program killed with SIGKILL in the middle of many players' cycles of play, again and
/// again: after each restart every acknowledged command is there, nothing half-done is, and every
/// player's gold is the sum of its ledger. Each player has at most one command in flight, so the
/// stored state is either what the acknowledgements say or that plus the one unanswered command.
/// </summary>
// The two stores' runs take turns: each drives many players at once and kills on its own timing.
[Collection(nameof(HardKillTests))]
public class HardKillTests : IDisposable
{
    private const int PlayerCount = 32;
    private const int CartSlots = 12;
    private const int Kills = 4;
    private const string Goods = "VH01";
    private readonly string _dir = Directory.CreateTempSubdirectory("town-kill-").FullName;
    private static readonly GameBalance Balance = GameBalance.Load("quick", out _)!;
    private readonly GoodsKind _goods = Balance.GoodsOf(Goods)!;

    private TestPostgresDatabase? _store;

    /// <summary>The store the program keeps the town in; a class per store runs the same test on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    public void Dispose()
    {
        _store?.Dispose();
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    private Task<ServerProgram> StartProgramAsync()
    {
        if (Store == ServerStore.Sqlite) return ServerProgram.StartAsync(_dir, null, "--balance", "quick");
        _store ??= TestPostgres.Shared.CreateDatabase();
        // The password reaches the program the standard way, never on its command line.
        return StartOnPostgresAsync(_store);
    }

    private async Task<ServerProgram> StartOnPostgresAsync(TestPostgresDatabase store)
    {
        var program = await ServerProgram.StartAsync(_dir, new Dictionary<string, string> { ["PGPASSWORD"] = store.Password }, null,
            "--balance", "quick", "--store", store.Url);
        Assert.DoesNotContain(program.Output, line => line.Contains(store.Password, StringComparison.Ordinal));
        return program;
    }

    private DbConnection OpenStore()
    {
        if (_store is not null) return _store.Open();
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "town.db"), Pooling = false }.ToString());
        db.Open();
        return db;
    }

    [StoreFact]
    public async Task Killed_mid_load_the_server_keeps_every_acknowledged_command_and_no_half_done_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        var random = new Random(19);
        var players = Enumerable.Range(0, PlayerCount).Select(i => new Player("kill" + i)).ToList();
        var inFlightAtKills = 0;
        var acknowledged = 0;
        for (var round = 0; round <= Kills; round++)
        {
            var program = await StartProgramAsync();
            using var http = program.CreateHttpClient();
            foreach (var p in players) await p.ConnectAsync(program, http);
            if (round == 0) Sync(players, first: true);

            using var stop = new CancellationTokenSource();
            var loops = players.Select(p => Task.Run(() => p.PlayAsync(_goods, stop.Token))).ToList();
            if (round < Kills)
            {
                // Kill once the round has answered a random number of commands, while the others are in flight.
                var answered = players.Sum(p => p.Acknowledged) + random.Next(20, 150);
                // A slow machine takes its time to start the program and connect the players: the limit only bounds a hang.
                var limit = DateTime.UtcNow.AddSeconds(60);
                while ((players.Sum(p => p.Acknowledged) < answered || !players.Any(p => p.InFlight is not null)) && DateTime.UtcNow < limit)
                    await Task.Delay(1);
                // Process.Kill sends SIGKILL: no shutdown code runs.
                await program.DisposeAsync();
                inFlightAtKills += players.Count(p => p.InFlight is not null);
            }
            else
            {
                // The last run goes on until goods placed in the first ones have sold and been harvested.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (players.Sum(p => p.Harvests) < PlayerCount && DateTime.UtcNow < deadline) await Task.Delay(50);
                stop.Cancel();
                await Task.WhenAll(loops);
                await program.DisposeAsync();
            }
            await Task.WhenAll(loops.Select(l => l.ContinueWith(_ => { }, TaskScheduler.Default)));
            // A kill ends the loops by their sockets closing; anything else is a fault.
            foreach (var loop in loops.Where(l => l.IsFaulted))
                if (loop.Exception!.InnerException is not (IOException or WebSocketException)) throw loop.Exception.InnerException!;
            acknowledged = players.Sum(p => p.Acknowledged);
            Sync(players, first: false);
        }

        Assert.True(inFlightAtKills > 0, "no kill found a command in flight");
        Assert.True(players.Sum(p => p.Harvests) >= PlayerCount, "too few harvests: the cycle did not come round");
        Assert.True(acknowledged > 10 * PlayerCount, $"only {acknowledged} commands were acknowledged");
    }

    /// <summary>Reads the stored state of every player and checks it against what was acknowledged; the stored state then stands.</summary>
    private void Sync(List<Player> players, bool first)
    {
        using var db = OpenStore();
        foreach (var p in players)
        {
            var stored = Stored.Read(db, p.Id);
            Assert.True(stored.LedgerAddsUp, $"{p.Name}: the gold ledger does not add up to the stored gold");
            // Every bought unit is in exactly one place: the cart, a stall, or harvested.
            var units = stored.Cart.Count + stored.Stalls.Count + stored.HarvestRows - stored.BoughtUnits;
            if (first) p.Units = units;
            else
            {
                Assert.Equal(p.Units, units);
                p.Check(stored, _goods);
            }
            p.Adopt(stored);
        }
    }

    /// <summary>One player's state as stored.</summary>
    private sealed record Stored(long Gold, HashSet<string> Cart, Dictionary<int, string> Stalls, int HarvestRows, int BoughtUnits, bool LedgerAddsUp)
    {
        public static Stored Read(DbConnection db, string id)
        {
            var gold = (long)Scalar(db, "SELECT gold FROM players WHERE id = @id", id)!;
            var cart = Rows(db, "SELECT id FROM cart_items WHERE player_id = @id", id, r => r.GetString(0)).ToHashSet();
            var stalls = Rows(db, "SELECT position, lot_id FROM stalls WHERE player_id = @id AND quarter = 'KP1'", id, r => (r.GetInt32(0), r.GetString(1)))
                .ToDictionary(s => s.Item1, s => s.Item2);
            var ledger = Rows(db, "SELECT reason, delta, balance FROM gold_ledger WHERE player_id = @id ORDER BY seq", id,
                r => (Reason: r.GetString(0), Delta: r.GetInt64(1), Balance: r.GetInt64(2)));
            long running = 0;
            var chained = true;
            foreach (var row in ledger)
            {
                running += row.Delta;
                chained &= running == row.Balance;
            }
            var harvests = ledger.Count(l => l.Reason.StartsWith("harvest ", StringComparison.Ordinal));
            var bought = ledger.Where(l => l.Reason.StartsWith("buy ", StringComparison.Ordinal)).Sum(l => int.Parse(l.Reason.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            return new Stored(gold, cart, stalls, harvests, bought, chained && running == gold);
        }

        private static object? Scalar(DbConnection db, string sql, string id)
        {
            using var command = Command(db, sql, id);
            return command.ExecuteScalar();
        }

        private static List<T> Rows<T>(DbConnection db, string sql, string id, Func<DbDataReader, T> map)
        {
            using var command = Command(db, sql, id);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        }

        private static DbCommand Command(DbConnection db, string sql, string id)
        {
            var command = db.CreateCommand();
            command.CommandText = sql;
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@id";
            parameter.Value = id;
            command.Parameters.Add(parameter);
            return command;
        }
    }

    /// <summary>The one command sent and not yet answered: what it would change once kept.</summary>
    private sealed record Pending(string Kind, string? Item, int Position);

    /// <summary>
    /// A player on its own main socket: places a cart unit on a free stall of KP1, else buys one unit
    /// while the cart has room, else harvests what has sold; it keeps what the acknowledgements told it.
    /// </summary>
    private sealed class Player(string name)
    {
        private readonly HashSet<string> _cart = [];
        private readonly Dictionary<int, string> _stalls = [];
        private readonly Dictionary<int, DateTime> _readyAt = [];
        private SignedInPlayer? _session;
        private ClientWebSocket? _socket;
        private long _gold;
        private int _acknowledged;

        public int Acknowledged => Volatile.Read(ref _acknowledged);

        public string Name => name;

        public string Id => _session!.Id;

        public int Units { get; set; }

        public int Harvests { get; private set; }

        public Pending? InFlight { get; private set; }

        public async Task ConnectAsync(ServerProgram program, HttpClient http)
        {
            _session = await program.LoginAsync(name, http);
            _socket?.Dispose();
            _socket = new ClientWebSocket();
            await _socket.ConnectAsync(new Uri($"ws://127.0.0.1:{program.Ports.Game}/game"), CancellationToken.None);
            InFlight = null;
        }

        public async Task PlayAsync(GoodsKind goods, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                var free = Enumerable.Range(1, 6).FirstOrDefault(p => !_stalls.ContainsKey(p));
                var ready = _readyAt.Where(r => r.Value <= DateTime.UtcNow).Select(r => r.Key).FirstOrDefault();
                if (free != 0 && _cart.Count > 0)
                {
                    var item = _cart.First();
                    var reply = await AskAsync(new Pending("UserAddGoodsToQ", item, free), ServerCommands.AddGoods(_session!, free, Goods, "KP1", item));
                    if (Kind(reply) != "UserAddGoodsToQ") throw new InvalidOperationException("placing refused: " + reply.GetRawText());
                    _cart.Remove(item);
                    _stalls[free] = reply.GetProperty("data").GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
                    _readyAt[free] = DateTime.UtcNow.AddMinutes(Balance.SellingMinutes(goods));
                }
                else if (_cart.Count < CartSlots)
                {
                    var reply = await AskAsync(new Pending("UserBuyGoods", null, 0), ServerCommands.BuyGoods(_session!, Goods, 1));
                    if (Kind(reply) != "UserBuyGoods") throw new InvalidOperationException("buying refused: " + reply.GetRawText());
                    _cart.Add(reply.GetProperty("data")[0].GetProperty("IdGenerate").GetString()!);
                    _gold -= goods.Price;
                }
                else if (ready != 0)
                {
                    var reply = await AskAsync(new Pending("UserHarvestGoods", null, ready), ServerCommands.Harvest(_session!, _stalls[ready], Goods, "KP1", ready));
                    if (Kind(reply) == "UserHarvestGoods")
                    {
                        _stalls.Remove(ready);
                        _readyAt.Remove(ready);
                        _gold = reply.GetProperty("data").GetProperty("InCome").GetInt64();
                        Harvests++;
                    }
                    else _readyAt[ready] = DateTime.UtcNow.AddMilliseconds(500);
                }
                else await Task.Delay(50, CancellationToken.None);
            }
        }

        /// <summary>Sends a command and waits for its answer; until then it is in flight.</summary>
        private async Task<JsonElement> AskAsync(Pending pending, string command)
        {
            InFlight = pending;
            await ServerFixture.SendAsync(_socket!, command);
            var text = await ServerFixture.ReceiveAsync(_socket!, TimeSpan.FromSeconds(20)) ?? throw new IOException("the socket closed");
            using var doc = JsonDocument.Parse(text);
            var reply = doc.RootElement.Clone();
            InFlight = null;
            Interlocked.Increment(ref _acknowledged);
            return reply;
        }

        private static string Kind(JsonElement reply) => reply.GetProperty("kind").GetString()!;

        /// <summary>The stored state is the acknowledged one, or that with the one command in flight applied.</summary>
        public void Check(Stored stored, GoodsKind goods)
        {
            var cartSame = stored.Cart.SetEquals(_cart);
            var stallsSame = stored.Stalls.Count == _stalls.Count && _stalls.All(s => stored.Stalls.GetValueOrDefault(s.Key) == s.Value);
            if (cartSame && stallsSame && stored.Gold == _gold) return;
            var applied = InFlight switch
            {
                { Kind: "UserBuyGoods" } => stallsSame && stored.Cart.IsSupersetOf(_cart) && stored.Cart.Count == _cart.Count + 1 && stored.Gold == _gold - goods.Price,
                { Kind: "UserAddGoodsToQ" } p => stored.Cart.SetEquals(_cart.Where(i => i != p.Item)) && stored.Gold == _gold
                    && stored.Stalls.ContainsKey(p.Position) && stored.Stalls.Count == _stalls.Count + 1 && _stalls.All(s => stored.Stalls.GetValueOrDefault(s.Key) == s.Value),
                { Kind: "UserHarvestGoods" } p => cartSame && stored.Gold == _gold + goods.Income
                    && stored.Stalls.Count == _stalls.Count - 1 && _stalls.Where(s => s.Key != p.Position).All(s => stored.Stalls.GetValueOrDefault(s.Key) == s.Value),
                _ => false,
            };
            Assert.True(applied, $"{name}: stored gold {stored.Gold}, cart [{string.Join(",", stored.Cart)}], stalls [{string.Join(",", stored.Stalls)}] " +
                $"is neither what was acknowledged (gold {_gold}, cart [{string.Join(",", _cart)}], stalls [{string.Join(",", _stalls)}]) nor that with {InFlight} applied");
        }

        /// <summary>From now on the stored state stands (the unanswered command is decided).</summary>
        public void Adopt(Stored stored)
        {
            _gold = stored.Gold;
            _cart.Clear();
            _cart.UnionWith(stored.Cart);
            foreach (var position in _stalls.Keys.Except(stored.Stalls.Keys).ToList()) _readyAt.Remove(position);
            foreach (var (position, lot) in stored.Stalls)
                if (_stalls.GetValueOrDefault(position) != lot) _readyAt[position] = DateTime.UtcNow;
            _stalls.Clear();
            foreach (var (position, lot) in stored.Stalls) _stalls[position] = lot;
            InFlight = null;
        }
    }
}

/// <summary>The same test with the town kept in PostgreSQL: the program killed, PostgreSQL left running.</summary>
[NeedsPostgres]
[Collection(nameof(HardKillTests))]
public sealed class HardKillTestsOnPostgres : HardKillTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
