using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Town.Testing.Server;

namespace Town.Benchmarks.Server;

/// <summary>
/// One player on its own main socket running the cycle of play: buy six, place them on the six stalls of
/// KP1, wait until they have sold, harvest the six, again; as fast as the rules allow (closed loop) or at
/// a fixed rate (open loop).
/// </summary>
internal sealed class SimulatedPlayer : IDisposable
{
    private const string Goods = "VH01";
    private readonly SignedInPlayer _player;
    private readonly ClientWebSocket _socket;
    private readonly byte[] _buffer = new byte[1 << 16];

    public SimulatedPlayer(SignedInPlayer player, ClientWebSocket socket)
    {
        _player = player;
        _socket = socket;
    }

    public string Id => _player.Id;

    public long Spent { get; private set; }

    public long Earned { get; private set; }

    public int Refused { get; private set; }

    public List<double> LatenciesMs { get; } = [];

    public async Task RunCycleAsync(TimeSpan sellingTimeReal, DateTime until)
    {
        while (DateTime.UtcNow < until)
        {
            var bought = await AskAsync(ServerCommands.BuyGoods(_player, Goods, 6));
            if (Kind(bought) != "UserBuyGoods")
            {
                Refused++;
                return;
            }
            Spent += 6 * 100;
            var items = bought.GetProperty("data").EnumerateArray().Select(i => i.GetProperty("IdGenerate").GetString()!).ToList();
            var lots = new List<string>();
            for (var p = 1; p <= 6; p++)
            {
                var placed = await AskAsync(ServerCommands.AddGoods(_player, p, Goods, "KP1", items[p - 1]));
                if (Kind(placed) != "UserAddGoodsToQ")
                {
                    Refused++;
                    return;
                }
                lots.Add(placed.GetProperty("data").GetProperty("GoodsAdded").GetProperty("ID").GetString()!);
            }
            await Task.Delay(sellingTimeReal);
            for (var p = 1; p <= 6; p++)
            {
                var harvested = await AskAsync(ServerCommands.Harvest(_player, lots[p - 1], Goods, "KP1", p));
                if (Kind(harvested) == "UserHarvestGoods") Earned += 160;
                else Refused++;
            }
        }
    }

    /// <summary>
    /// The cycle at a fixed rate: one command every <paramref name="interval"/> from <paramref name="start"/>
    /// + <paramref name="phase"/> (Stopwatch ticks) until <paramref name="until"/>. Each latency counts from the
    /// command's planned send time, so a reply that is late delays the next send but that delay is not lost:
    /// it shows in the next command's latency (no coordinated omission).
    /// </summary>
    public async Task RunOpenAsync(bool cycle, long start, TimeSpan phase, TimeSpan interval, long until)
    {
        var items = new List<string>();
        var lots = new List<string>();
        var step = 0;
        for (var k = 0; ; k++)
        {
            var planned = start + (long)((phase + k * interval).TotalSeconds * Stopwatch.Frequency);
            if (planned >= until) return;
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), planned);
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            if (!cycle)
            {
                await AskAsync(ServerCommands.Basic("UpdateGold", _player), planned);
                continue;
            }
            if (step == 0)
            {
                var bought = await AskAsync(ServerCommands.BuyGoods(_player, Goods, 6), planned);
                if (Kind(bought) != "UserBuyGoods")
                {
                    Refused++;
                    return;
                }
                Spent += 6 * 100;
                items = bought.GetProperty("data").EnumerateArray().Select(i => i.GetProperty("IdGenerate").GetString()!).ToList();
                lots.Clear();
            }
            else if (step <= 6)
            {
                var placed = await AskAsync(ServerCommands.AddGoods(_player, step, Goods, "KP1", items[step - 1]), planned);
                if (Kind(placed) != "UserAddGoodsToQ")
                {
                    Refused++;
                    return;
                }
                lots.Add(placed.GetProperty("data").GetProperty("GoodsAdded").GetProperty("ID").GetString()!);
            }
            else
            {
                var harvested = await AskAsync(ServerCommands.Harvest(_player, lots[step - 7], Goods, "KP1", step - 6), planned);
                if (Kind(harvested) == "UserHarvestGoods") Earned += 160;
                else Refused++;
            }
            step = (step + 1) % 13;
        }
    }

    /// <summary>One read of the gold, not counted.</summary>
    public async Task ReadGoldAsync()
    {
        await AskAsync(ServerCommands.Basic("UpdateGold", _player));
        LatenciesMs.Clear();
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>The baseline: the cheapest command there is, a read of the gold, back to back.</summary>
    public async Task RunReadsAsync(DateTime until)
    {
        while (DateTime.UtcNow < until) await AskAsync(ServerCommands.Basic("UpdateGold", _player));
    }

    private async Task<JsonElement> AskAsync(string command, long? planned = null)
    {
        var started = planned ?? Stopwatch.GetTimestamp();
        await ServerFixture.SendAsync(_socket, command);
        var used = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(used), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("server closed the socket");
            used += result.Count;
            if (result.EndOfMessage) break;
        }
        LatenciesMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        using var doc = JsonDocument.Parse(_buffer.AsMemory(0, used));
        return doc.RootElement.Clone();
    }

    private static string Kind(JsonElement reply) => reply.GetProperty("kind").GetString()!;
}
