/*
 * Fuzzes one in-process server from two accounts: a victim who owns goods, and a fuzzer whose
 * valid messages form the corpus. Each round either sends a mangled HTTP request through ApiAsync
 * or picks a socket endpoint, opens it if needed, and sends a corpus message changed by Mutate.
 * Snapshot reads the victim's rows as text before and after, and the two texts must match. All
 * choices come from one seeded Random passed through the helpers, so adding or reordering a draw
 * changes everything sent after it.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Town.Server.Game;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Faults;

/// <summary>
/// A seeded fuzzer sends mutated JSON, broken frames, odd hex text and mangled forms to every socket
/// endpoint and to the HTTPS API for a bounded time, some in the victim's name. Afterwards the server
/// is up, answers the next valid command, has logged no failure of its own, and the other player's
/// stored state is byte for byte what it was.
/// </summary>
public sealed partial class FuzzTests : IAsyncLifetime
{
    /// <summary>
    /// Fixed, so the random choices follow the same sequence each run; the time limit still decides
    /// how far along it a run gets. It is named in the failure message.
    /// </summary>
    private const int Seed = 1919;
    /// <summary>
    /// Ends the run even when time is left.
    /// </summary>
    private const int MaxMessages = 4000;
    // Sent whatever the time: a slow machine still fuzzes every endpoint, it just takes longer.
    private const int MinMessages = 400;
    /// <summary>
    /// Takes effect once MinMessages have been sent: if the time is up after 250 messages, the loop
    /// still goes on to 400.
    /// </summary>
    private static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(6);

    /// <summary>
    /// Raw JSON fragments that Mutate puts in place of a field's value, so strings carry their own
    /// quotes. Among them are numbers just past a limit, such as 2147483648 (one over int) and
    /// 9223372036854775808 (one over long), and lone surrogates.
    /// </summary>
    private static readonly string[] Values =
    [
        "\"\"", "null", "true", "-1", "0", "1e309", "-0", "9223372036854775808", "\"\\ud800\"", "\"\\udc00\\ud800\"", "\"ZZ\"", "\"0\"",
        "[]", "{}", "[[[[[]]]]]", "\"" + new string('A', 2000) + "\"", "\"\\u0000\"", "\"KP11\"", "\"KP0\"", "\"GoodsCollider7\"", "7", "2147483648",
        "\"V1\"", "\"MA01\"", "\"room9\"", "\"' OR 1=1 --\"", "\"../../etc/passwd\"", "\"%s%n\"", "1.5", "\"1\"",
    ];

    /// <summary>
    /// Pieces Mutate inserts anywhere in a message, mostly to break its syntax. The "kind" piece
    /// can instead leave valid JSON with the key twice, when it lands right after an opening brace.
    /// </summary>
    private static readonly string[] Tokens = ["{", "}", "[", "]", "\"", ",", ":", "\\", "\\u", "\u0000", "\ud83d", "é", "\"kind\":\"UpdateGold\",", "}}}}", "\r\n"];

    private static readonly string[] ApiPaths =
    [
        "/api/LoginAndRegister/login", "/api/loadingdata/getBarriers", "/api/loadingdata/getGoods", "/api/loadingdata/getuserinfo",
        "/api/loadingdata/getgoodsmarketlv1", "/api/loadingdata/getinventoryandclother", "/api/loadingdata/getlevelgame",
        "/api/loadingdata/getbaselevelgame", "/api/loadingdata/getitemcartofuser", "/api/loadingdata/getconfig", "/api/loadingdata/getLevelRanked",
    ];

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Mutated_input_on_every_endpoint_leaves_the_server_answering_and_another_player_untouched()
    {
        var victim = await _server.LoginAsync("victim");
        var fuzzer = await _server.LoginAsync("fuzzer");
        await using (var v = await Sockets.SocketSession.OpenAsync(_server, "victim"))
        {
            // The victim owns something of each kind a command could touch.
            var items = (await v.AskAsync(BuyGoods(v.Player, "VH01", 3))).GetProperty("data").EnumerateArray().Select(i => i.GetProperty("IdGenerate").GetString()!).ToList();
            // One of the three goods goes on a stall and two stay in the cart, so the snapshot
            // covers both places.
            await v.AskAsync(AddGoods(v.Player, 1, "VH01", "KP1", items[0]));
            await v.AskAsync(BuyClother(v.Player, "MA01"));
        }
        // Signs in once more after the session above, so the record used from here on is the
        // victim's latest.
        victim = await _server.LoginAsync("victim");
        // Taken after the victim's last sign-in, so the test does nothing of its own for the
        // victim between the two snapshots.
        var before = Snapshot(victim.Id);

        var random = new Random(Seed);
        var corpus = Corpus(fuzzer, victim);
        using var http = _server.CreateHttpClient();
        // Eight endpoints: game, event, casino and five cafe rooms.
        var endpoints = new[] { _server.GameSocketUri, _server.EventSocketUri, _server.CasinoSocketUri }
            .Concat(Enumerable.Range(1, 5).Select(r => _server.CafeSocketUri("room" + r))).ToArray();
        // One slot for each endpoint, filled when first picked and again whenever its socket is no
        // longer open.
        var sockets = new ClientWebSocket?[endpoints.Length];
        var sent = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            for (; sent < MaxMessages && (sent < MinMessages || watch.Elapsed < MaxTime); sent++)
            {
                // The flood gate counts on the server clock: a second passes every so often.
                if (sent % 100 == 99) _server.Clock.Advance(1);
                // Every eighth round, the first included, goes to the HTTP API and counts towards
                // the total: 400 rounds hold 50 requests.
                if (sent % 8 == 0)
                {
                    await ApiAsync(http, random, fuzzer, victim);
                    continue;
                }
                var e = random.Next(endpoints.Length);
                // Matches an empty slot as well as a socket in any state but Open.
                if (sockets[e] is not { State: WebSocketState.Open })
                {
                    sockets[e]?.Dispose();
                    sockets[e] = await _server.ConnectAsync(endpoints[e]);
                    // Left running on purpose. Reading the replies keeps them from piling up, and
                    // it is by receiving the close frame that the socket leaves the Open state,
                    // which the check above relies on. The read ends when the socket is closed or
                    // disposed.
                    _ = DrainAsync(sockets[e]!);
                }
                await SendAsync(sockets[e]!, random, Mutate(random, corpus[random.Next(corpus.Count)]));
            }
        }
        finally
        {
            // Disposing the sockets also ends the DrainAsync loops still reading them.
            foreach (var socket in sockets) socket?.Dispose();
        }

        // Gives the closing check a new second at the flood gate, which the last rounds may have
        // filled.
        _server.Clock.Advance(1);
        // A new session must get a proper answer to a valid command, which shows the server is
        // more than merely running.
        await using (var fresh = await Sockets.SocketSession.OpenAsync(_server, "fuzzer"))
            Assert.Equal("UpdateGold", (await fresh.AskAsync(Basic("UpdateGold", fresh.Player))).GetProperty("kind").GetString());
        Assert.Equal(before, Snapshot(victim.Id));
        // Log lines are matched by the level they begin with; warnings and lower do not count as
        // failures. The first five are shown.
        var failures = _server.Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, $"seed {Seed}: the server logged failures:\n" + string.Join("\n", failures.Take(5)));
    }

    /// <summary>Valid messages of every endpoint, in the fuzzer's name and some in the victim's.</summary>
    private static List<string> Corpus(SignedInPlayer p, SignedInPlayer victim)
    {
        var own = new List<string>
        {
            BuyGoods(p, "VH01", 2), AddGoods(p, 2, "VH01", "KP1", "item"), Harvest(p, "lot", "VH01", "KP1", 1), HasClother(p, "KP1", 1),
            GetClother(p, "MA01"), BuyClother(p, "MA01"), UseClother(p, "UseClotherShirt", "MA01", "", "idg"), DeleteClother(p, "idg"),
            OpenBarrier(p, 1, "KP2"), Quarter("UserUpdateQuarter", p, "KP1", 2), BuyVehicle(p, "V2"), UseVehicle(p, "V1", "a", "b"),
            SellVehicle(p, "V1", "a"), Name(p, Hex("Tên"), true), Chat(p, Hex("xin chào")), CafeJoin(p), CafeChat(p, Hex("chào")),
            AddCasino(p, "1"), AddCasino(p, "\"2\""),
        };
        // Adds a bare message for each kind the server's protocol lists, so kinds without a
        // builder above are sent as well.
        own.AddRange(CommandProcessor.ProtocolKinds.Select(k => Basic(k, p)));
        // The same commands naming the victim with the fuzzer's token.
        return [.. own, .. own.Select(m => m.Replace(p.Id, victim.Id, StringComparison.Ordinal))];
    }

    /// <summary>
    /// Makes one of eight equally likely changes; the last sends the message as it is, so about one
    /// in eight stays valid. ApiAsync uses it on header tokens and form bodies too, so a case must
    /// cope with text that is not JSON.
    /// </summary>
    private static string Mutate(Random r, string message)
    {
        // The cases below index into the text and need at least one character; an empty token from
        // ApiAsync gets here.
        if (message.Length == 0) return Tokens[r.Next(Tokens.Length)];
        switch (r.Next(8))
        {
            case 0:
                var chars = message.ToCharArray();
                // Overwrites one to four characters, possibly the same one twice. The range starts
                // at 1, so no NUL comes from here.
                for (var i = r.Next(1, 5); i > 0; i--) chars[r.Next(chars.Length)] = (char)r.Next(1, 0x2FF);
                return new string(chars);
            case 1:
                // Keeps from none to all but the last character, so the message is always cut
                // short.
                return message[..r.Next(message.Length)];
            case 2:
                return message.Insert(r.Next(message.Length), Tokens[r.Next(Tokens.Length)]);
            case 3:
                // Swaps the value of one random field and keeps the rest. With "null" drawn,
                // {"a":12} becomes {"a":null}: group 1 is the 12, without the colon. Text with no
                // such field goes back unchanged.
                var fields = JsonValue().Matches(message);
                if (fields.Count == 0) return message;
                var field = fields[r.Next(fields.Count)];
                return message[..field.Groups[1].Index] + Values[r.Next(Values.Length)] + message[(field.Groups[1].Index + field.Groups[1].Length)..];
            case 4:
                // Puts a second "kind" first in every object, nested ones included. The draw is
                // made once, so all of them get the same kind.
                return message.Replace("{", "{\"kind\":\"" + (r.Next(2) == 0 ? "UserBuyGoods" : "CafeJoin") + "\",", StringComparison.Ordinal);
            case 5:
                // Hex text that is not: odd length, lower case, a lone surrogate, not hex at all.
                string[] hex = ["ABC", "zz", "00d8", "00D8", "3D00D8", new string('4', 70000), "4100", "G1"];
                // Changes the first hex field only. Group 1 holds the name and opening quote, so
                // the closing quote is added back: "mes":"4100" becomes "mes":"zz".
                return HexValue().Replace(message, m => m.Groups[1].Value + hex[r.Next(hex.Length)] + "\"", 1);
            case 6:
                var bytes = new byte[r.Next(0, 300)];
                r.NextBytes(bytes);
                // Latin-1 maps each byte to one character, so the bytes go out unchanged when
                // SendAsync encodes with Latin-1 too.
                return Encoding.Latin1.GetString(bytes);
            default:
                return message;
        }
    }

    /// <summary>One message as one frame (text or binary), or cut into several frames.</summary>
    private static async Task SendAsync(ClientWebSocket socket, Random r, string text)
    {
        // Three in four messages go out as Latin-1, where a character above 0xFF turns into a
        // question mark and accented letters become bytes that are usually not valid UTF-8.
        var bytes = r.Next(4) == 0 ? Encoding.UTF8.GetBytes(text) : Encoding.Latin1.GetBytes(text);
        var type = r.Next(5) == 0 ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
        try
        {
            // Three in four messages go whole. One under two bytes must, as the cut below needs at
            // least one byte on each side.
            if (bytes.Length < 2 || r.Next(4) != 0)
            {
                await socket.SendAsync(bytes, type, true, CancellationToken.None);
                return;
            }
            var cut = r.Next(1, bytes.Length);
            // The false marks the message as unfinished; the server has to join it with the frame
            // that follows.
            await socket.SendAsync(bytes.AsMemory(0, cut), type, false, CancellationToken.None);
            await socket.SendAsync(bytes.AsMemory(cut), type, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // The server closed it (too big, not valid UTF-8 as text, flooding): the next send reconnects.
        }
        catch (IOException)
        {
        }
    }

    private static async Task DrainAsync(ClientWebSocket socket)
    {
        var buffer = new byte[1 << 16];
        try
        {
            // Contents are ignored, so each read may overwrite the same buffer.
            while (socket.State == WebSocketState.Open)
                if ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType == WebSocketMessageType.Close) return;
        }
        catch (WebSocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task ApiAsync(HttpClient http, Random r, SignedInPlayer p, SignedInPlayer victim)
    {
        var path = ApiPaths[r.Next(ApiPaths.Length)];
        // A GET carries the body set below as well, which is one more odd form of request.
        using var request = new HttpRequestMessage(r.Next(3) == 0 ? HttpMethod.Get : HttpMethod.Post, path);
        var id = r.Next(3) == 0 ? victim.Id : p.Id;
        // The fuzzer's own token, the victim's with its last character replaced, none, one of 3000
        // characters and one outside ASCII. Mutate may then change it further.
        string[] tokens = [p.Token, victim.Token[..^1] + "A", "", new string('x', 3000), "\u00e9"];
        // Mutate can insert line breaks, which a header value cannot hold, so they are taken out
        // before the request is built.
        request.Headers.TryAddWithoutValidation("Token", Mutate(r, tokens[r.Next(tokens.Length)]).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        request.Headers.TryAddWithoutValidation("ID", id);
        var body = Mutate(r, $"ID={id}&tokenFb={_server.Host.IssueSignInToken("fuzzer")}");
        // The body is form text either way, so one request in four declares a JSON type that does
        // not match it.
        request.Content = new StringContent(body, Encoding.Latin1, r.Next(4) == 0 ? "application/json" : "application/x-www-form-urlencoded");
        try
        {
            using var response = await http.SendAsync(request);
            // Any refusal will do, but a 500 fails the test: the catch below takes only
            // HttpRequestException, so the assertion gets through.
            Assert.NotEqual(500, (int)response.StatusCode);
        }
        catch (HttpRequestException)
        {
            // A request the server cut off (a header too long).
        }
    }

    /// <summary>Every stored row that belongs to the player, as text.</summary>
    private string Snapshot(string playerId)
    {
        using var db = _server.OpenDatabase();
        var tables = new List<string>();
        using (var list = db.CreateCommand())
        {
            // Table names come from the database itself, so a new table that has a player_id
            // column is compared without a change here. The fixed order keeps the two texts
            // comparable.
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        var text = new StringBuilder();
        foreach (var table in tables)
        {
            using var columns = db.CreateCommand();
            columns.CommandText = $"SELECT name FROM pragma_table_info('{table}')";
            var names = new List<string>();
            using (var reader = columns.ExecuteReader())
                while (reader.Read()) names.Add(reader.GetString(0));
            // Rows belong to a player by player_id, or by id in the players table. Tables with
            // neither are left out.
            var key = names.Contains("player_id") ? "player_id" : table == "players" ? "id" : null;
            if (key is null) continue;
            using var rows = db.CreateCommand();
            // Sorted by the first column, so that the text does not hang on the order in which
            // rows are read. The table's name cannot be a parameter, but the player's id is.
            rows.CommandText = $"SELECT * FROM {table} WHERE {key} = $id ORDER BY 1";
            rows.Parameters.AddWithValue("$id", playerId);
            using var r = rows.ExecuteReader();
            while (r.Read())
            {
                text.Append(table);
                // Each row becomes one line, the table's name and then its values split by bars; a
                // NULL adds nothing after its bar.
                for (var i = 0; i < r.FieldCount; i++) text.Append('|').Append(r.GetValue(i));
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Group 1 is a quoted string or a whole number after a colon. Values such as true, null,
    /// objects and arrays are not matched, and of 1.5 only the 1 is.
    /// </summary>
    [GeneratedRegex(@":\s*(""[^""]*""|-?\d+)")]
    private static partial Regex JsonValue();

    /// <summary>
    /// Matches the fields nn, mes and chat with no space around the colon. Group 1 ends at the
    /// opening quote; the old value and its closing quote lie outside it.
    /// </summary>
    [GeneratedRegex(@"(""(?:nn|mes|chat)"":"")[^""]*""")]
    private static partial Regex HexValue();
}
