/*
 * Compares two ways of receiving the same small JSON message: through the game's main socket and
 * its main-thread queue, and through a bare receive-and-decode loop. Run reads the sizes and
 * blocks on RunAsync, which starts one fixture server for both clients, warms both, then times
 * them in turn, round by round. A measurement starts when a client sends a number as text; the
 * server answers with that many copies of Message, and the client stops its clock once it has
 * counted them all. The rates end up as medians and ratios on the console.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;
using Town.Testing.Sockets;

namespace Town.Benchmarks.Sockets;

/// <summary>
/// Main-socket messages per second from a server through the main socket's channel to a handler of the
/// decoded record on the main thread, against a plain ClientWebSocket loop that receives and decodes the same
/// messages, in one run.
/// </summary>
public sealed class SocketsBenchmark : ITownBenchmark
{
    private const string Message = "{\"kind\":\"UpdateGold\",\"gold\":\"1234567\",\"uid\":\"u-000042\"}";

    public string Name => "sockets";

    public string Description => "main socket dispatch: messages/s through the channel to a main-thread handler vs a raw receive-and-decode loop (target ratio >= 0.7)";

    public int Run(string[] args)
    {
        // Both arguments are optional and positional: messages per measurement, then rounds.
        // Rounds must be at least 1, because Median needs a value to pick.
        var messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50_000;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        // GetResult rethrows a failure as itself, where Result or Wait would wrap it in an
        // AggregateException.
        return RunAsync(messages, rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int messages, int rounds)
    {
        // Declared first, so it is disposed last, after both client sockets.
        await using var server = await FixtureSocketServer.StartAsync(c => c.RecordUntilClosedAsync(async (conn, m) =>
        {
            // A request that is a number names how many messages to stream back; the rest ("UserOnline") is ignored.
            if (!int.TryParse(m.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var count)) return;
            // Encoded once per request, so the sending loop does not pay for it on every message.
            var bytes = Encoding.UTF8.GetBytes(Message);
            for (var i = 0; i < count; i++) await conn.SendBytesAsync(bytes);
        }));

        var dispatched = new List<double>();
        var raw = new List<double>();
        using var game = new GameUnderTest(server.Port);
        using var plain = new ClientWebSocket();
        await plain.ConnectAsync(new Uri(server.Url()), CancellationToken.None);

        // Warm both paths (and the server) until the code is fully compiled before measuring.
        for (var w = 0; w < 5; w++)
        {
            game.Measure(messages);
            await Raw(plain, messages);
        }
        for (var r = 0; r < rounds; r++)
        {
            // The two paths alternate within a round, so a slow spell of the machine tends to
            // touch both figures and not just one side.
            dispatched.Add(game.Measure(messages));
            raw.Add(await Raw(plain, messages));
        }

        var d = Median(dispatched);
        var p = Median(raw);
        Console.WriteLine($"sockets: {messages} messages x {rounds} rounds");
        Console.WriteLine($"  through the channel : median {d,12:N0} msg/s  (runs: {string.Join(", ", dispatched.Select(x => x.ToString("N0", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  plain receive loop  : median {p,12:N0} msg/s  (runs: {string.Join(", ", raw.Select(x => x.ToString("N0", CultureInfo.InvariantCulture)))})");
        // Divides the two rates of the same round before taking the median. Rounds of 80/100,
        // 150/200 and 90/100 give 0.80, 0.75 and 0.90, so 0.80.
        var paired = Median(dispatched.Zip(raw, (a, b) => a / b).ToList());
        Console.WriteLine($"  ratio of medians    : {d / p:0.00} (target >= 0.70)");
        Console.WriteLine($"  median paired ratio : {paired:0.00}");
        await plain.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // The target is only printed; the result is 0 whatever the ratio.
        return 0;
    }

    private static async Task<double> Raw(ClientWebSocket ws, int count)
    {
        var buffer = new byte[16 * 1024];
        var watch = Stopwatch.StartNew();
        await ws.SendAsync(Encoding.ASCII.GetBytes(count.ToString(CultureInfo.InvariantCulture)), WebSocketMessageType.Binary, true, CancellationToken.None);
        var read = 0;
        var sum = 0L;
        while (read < count)
        {
            // One receive counts as one message, so Message has to stay far smaller than the 16 KB
            // buffer.
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            var text = Encoding.UTF8.GetString(buffer, 0, r.Count);
            if (WireJson.TryDecode<GoldUser>(text, out var gold, out _)) sum += gold.gold!.Length;
            read++;
        }
        // Uses the decoded lengths, so the decoding has a visible result and cannot be dropped as
        // dead work.
        GC.KeepAlive(sum);
        return count / watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // Seven values give the one at index 3; four give the mean of those at indexes 1 and 2.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>A game with its main socket open to the fixture server and one handler counting decoded records.</summary>
    private sealed class GameUnderTest : IDisposable
    {
        private readonly Game _game = new(new ManualClock());
        private readonly WebSocketMain _main;
        private int _seen;

        public GameUnderTest(int port)
        {
            // The game is current only until this constructor returns, so Measure and Dispose each
            // make it current again.
            using var scope = _game.MakeCurrent();
            _game.Values.Get<EndpointSettings>().Host = "127.0.0.1";
            _game.Values.Get<EndpointSettings>().GamePort = port;
            DataCenter.Instance.UserResponse = new UserResponse { Data = new UserModel { id = "u-000042", token = "bench" } };
            _main = new WebSocketMain(_game);
            // The address, the user and this handler are all in place before the socket connects.
            _main.Channel.On<GoldUser>("UpdateGold", _ => _seen++);
            _main.ConnectMainSocket();
        }

        public double Measure(int count)
        {
            using var scope = _game.MakeCurrent();
            // Reset before the request goes out; a count left from the previous round would end
            // the loop at once.
            _seen = 0;
            var watch = Stopwatch.StartNew();
            _main.SendDataString(count.ToString(CultureInfo.InvariantCulture));
            // The main thread's part: run what the socket thread queued, as the frame loop does.
            while (_seen < count)
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the main socket stopped delivering");
                // Spins briefly when the queue is empty, because a sleep could add its own wake-up
                // delay to the measured rate.
                if (_game.MainThread.Count == 0) Thread.SpinWait(20);
                else _game.MainThread.Drain();
            }
            return count / watch.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            using var scope = _game.MakeCurrent();
            _main.DisconnectWebsocket();
        }
    }
}
