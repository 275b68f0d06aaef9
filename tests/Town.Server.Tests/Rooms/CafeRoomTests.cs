/*
 * Seats guests in the cafe's rooms over real sockets and checks who gets a place, who hears what
 * and which connections are closed. CafeRoomTests starts a server for each test, on the store its
 * Store property names, and CafeRoomTestsOnPostgres repeats the tests by changing that property.
 * Opening a socket and joining are separate steps, and messages wait on a socket in the order they
 * came, so a test has to take the ones already due before it looks for the next. CafeGraceTests
 * starts servers of its own, some with short time limits, to see silent or unseated connections
 * cut.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rooms;

public class CafeRoomTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    // A receive that times out aborts its socket: a quiet check is the last look at a socket.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(400);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the server and the guest list are
    /// not shared between tests.
    /// </summary>
    private ServerFixture _server = null!;
    /// <summary>
    /// A guest made by ReopenAsync does not pass through GuestAsync and has to be added here by the
    /// test, or its socket is not disposed at the end.
    /// </summary>
    private readonly List<CafeGuest> _guests = [];

    // Guests here open their sockets one by one and join later: a loaded machine must not close them meanwhile.
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync(configure: o => o.Limits.IdentifyGrace = TimeSpan.FromMinutes(2), store: Store);

    /// <summary>
    /// The guests go first, so their sockets are released while the server they talk to is still
    /// there.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var g in _guests) g.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Opens a socket to the room but does not join, so a test can choose when, or whether, the
    /// guest takes a place. The nickname is "Khách " plus the account, which the tables and lists
    /// give back in hex.
    /// </summary>
    private async Task<CafeGuest> GuestAsync(string account, string room, bool female = false, string? shirt = null, string? pants = null, string? vehicle = null)
    {
        var guest = await CafeGuest.OpenAsync(_server, account, "Khách " + account, room, female, shirt, pants, vehicle);
        _guests.Add(guest);
        return guest;
    }

    /// <summary>
    /// A null message means that nothing came before the time ran out or that the socket closed. It
    /// becomes "(nothing)", so a failed comparison shows readable text in place of a null error.
    /// </summary>
    private static string Kind(JsonElement? message) => message?.GetProperty("kind").GetString() ?? "(nothing)";

    /// <summary>
    /// Reduces a guest list to place and player id, in the order the server sent them. Tests that
    /// do not care about that order sort both sides.
    /// </summary>
    private static List<(int P, string I)> Seats(JsonElement list) =>
        list.EnumerateArray().Select(g => (g.GetProperty("P").GetInt32(), g.GetProperty("I").GetString()!)).ToList();

    [StoreFact]
    public async Task Every_room_seats_the_joiner_with_the_values_of_its_login_and_tables()
    {
        var lan = await GuestAsync("lan", "room1", female: true, shirt: "FA02", pants: "FQ03", vehicle: "V4");
        // The row is changed before the first join, so each room's list has to show these stored
        // values and not the ones the account began with.
        _server.ChangePlayer(lan.Player.Id, "UPDATE players SET gold = 1234567, level = 7 WHERE id = $id", ("$id", lan.Player.Id));
        using var http = _server.CreateHttpClient();
        // This reply dates from the sign-in, before the row was changed, so only the two ids are
        // taken from it. Gold and level are compared with the table fetched on the next line.
        var login = JsonDocument.Parse(lan.Player.LoginReply).RootElement.GetProperty("Data");
        var info = JsonDocument.Parse((await _server.TableAsync(http, "getuserinfo", lan.Player)).Body).RootElement.GetProperty("Data");
        var slots = JsonDocument.Parse((await _server.TableAsync(http, "getinventoryandclother", lan.Player)).Body).RootElement
            .GetProperty("inventory").GetProperty("Slot");
        var garage = JsonDocument.Parse((await _server.TableAsync(http, "getbaselevelgame", lan.Player)).Body).RootElement;
        // First takes the earliest property of that name, where GetProperty would take the last if
        // the reply held it twice. Single then throws unless exactly one vehicle is in use.
        var ridden = garage.EnumerateObject().First(p => p.Name == "VehiclesGara").Value.EnumerateArray()
            .Single(v => v.GetProperty("InUse").GetBoolean()).GetProperty("ID").GetString();

        for (var room = 1; room <= 5; room++)
        {
            // Room 1 uses the socket opened above, which is already in the list of guests. The
            // later rooms each need a new socket for the same player, because the room is part of
            // the address.
            var socket = room == 1 ? lan : await lan.ReopenAsync(_server, "room" + room);
            if (room > 1) _guests.Add(socket);
            var list = await socket.JoinAndListAsync();
            Assert.True(list is not null, "room" + room);
            // The same player joins room after room, and each list must hold that one guest alone.
            var me = Assert.Single(list.Value.EnumerateArray());
            Assert.InRange(me.GetProperty("P").GetInt32(), 1, 16);
            Assert.Equal(room, me.GetProperty("R").GetInt32());
            Assert.Equal(login.GetProperty("id").GetString(), me.GetProperty("I").GetString());
            Assert.Equal(login.GetProperty("subId").GetString(), me.GetProperty("SI").GetString());
            Assert.Equal(info.GetProperty("NickName").GetString(), me.GetProperty("N").GetString());
            // Name, sex, gold, clothes and vehicle are checked twice, against the tables and
            // against the values set at the start. With the tables alone, a wrong value shared by
            // both sides would pass.
            Assert.Equal(Hex("Khách lan"), me.GetProperty("N").GetString());
            Assert.Equal(info.GetProperty("Sex").GetBoolean(), me.GetProperty("SE").GetBoolean());
            Assert.True(me.GetProperty("SE").GetBoolean());
            Assert.Equal(info.GetProperty("Level").GetInt32(), me.GetProperty("L").GetInt32());
            Assert.Equal(info.GetProperty("Gold").GetDouble(), me.GetProperty("G").GetDouble());
            Assert.Equal(1234567d, me.GetProperty("G").GetDouble());
            Assert.Equal((slots.GetProperty("Shirt").GetProperty("ID").GetString(), slots.GetProperty("Pants").GetProperty("ID").GetString()),
                (me.GetProperty("S").GetString(), me.GetProperty("T").GetString()));
            Assert.Equal(("FA02", "FQ03"), (me.GetProperty("S").GetString(), me.GetProperty("T").GetString()));
            Assert.Equal(ridden, me.GetProperty("M").GetString());
            Assert.Equal("V4", me.GetProperty("M").GetString());
            Assert.Equal("", me.GetProperty("H").GetString());
        }
    }

    [StoreFact]
    public async Task Guests_see_each_other_at_distinct_places_and_a_full_room_turns_the_rest_away()
    {
        var an = await GuestAsync("an", "room2");
        var binh = await GuestAsync("binh", "room2");
        Assert.Equal([an.Player.Id], Seats((await an.JoinAndListAsync())!.Value).Select(s => s.I));
        var both = Seats((await binh.JoinAndListAsync())!.Value);
        Assert.Equal(new[] { an.Player.Id, binh.Player.Id }.Order(), both.Select(s => s.I).Order());
        Assert.Equal(2, both.Select(s => s.P).Distinct().Count());
        // A joiner gets the whole list, but a guest already seated gets a message of the same kind
        // with only the newcomer in it.
        var told = await an.ReceiveAsync();
        Assert.Equal("CafeReturnCharacter", Kind(told));
        Assert.Equal([binh.Player.Id], Seats(told!.Value.GetProperty("Data")).Select(s => s.I));

        var crowd = new List<CafeGuest>();
        for (var i = 0; i < 20; i++) crowd.Add(await GuestAsync("crowd" + i, "room4"));
        // The twenty joins go out together and compete for the places. Who wins is left open, so
        // the test sorts the guests by their answers: 16 seated and 20 - 16 = 4 turned away.
        await Task.WhenAll(crowd.Select(g => g.JoinAsync()));
        // Task.WhenAll returns results in the order of its tasks, so answers[i] belongs to
        // crowd[i]; the lookups by IndexOf below depend on that.
        var answers = await Task.WhenAll(crowd.Select(g => g.ReceiveAsync()));
        var seated = crowd.Where((g, i) => Kind(answers[i]) == "CafeReturnCharacter").ToList();
        Assert.Equal(16, seated.Count);
        Assert.All(seated, g => Assert.Contains(g.Player.Id, Seats(answers[crowd.IndexOf(g)]!.Value.GetProperty("Data")).Select(s => s.I)));
        var turnedAway = crowd.Except(seated).ToList();
        Assert.Equal(4, turnedAway.Count);
        foreach (var g in turnedAway)
        {
            Assert.Equal("CAFEFULL", Kind(answers[crowd.IndexOf(g)]));
            // The null here is the end of the socket, which makes CloseStatus readable. A full
            // room closes normally, while a wrong token ends in PolicyViolation.
            Assert.Null(await g.ReceiveAsync());
            Assert.Equal(WebSocketCloseStatus.NormalClosure, g.Socket.CloseStatus);
        }
        // Every place 1..16 taken once: the last seated guest's list names all of them.
        var last = seated.Select(g => Seats(answers[crowd.IndexOf(g)]!.Value.GetProperty("Data"))).MaxBy(l => l.Count)!;
        Assert.Equal(Enumerable.Range(1, 16), last.Select(s => s.P).Order());
    }

    [StoreFact]
    public async Task A_line_reaches_every_guest_of_its_room_and_no_forged_or_bad_line_reaches_anyone()
    {
        var an = await GuestAsync("an", "room1");
        var binh = await GuestAsync("binh", "room1");
        var chi = await GuestAsync("chi", "room2");
        // This guest never joins. It serves as the sender of the "no join" case and, at the end,
        // as proof that an open but unseated socket in the same room hears nothing.
        var idle = await GuestAsync("dung", "room1");
        foreach (var g in new[] { an, binh, chi }) Assert.NotNull(await g.JoinAndListAsync());
        // Takes the notice of binh's arrival off the socket, or the loop below would read it in
        // place of the chat line.
        Assert.Equal("CafeReturnCharacter", Kind(await an.ReceiveAsync()));

        var line = Hex("Chào cả phòng, cà phê ngon quá!");
        await an.SendAsync(CafeChat(an.Player, line));
        foreach (var g in new[] { an, binh })
        {
            var heard = await g.ReceiveAsync();
            Assert.Equal("CafeChat", Kind(heard));
            Assert.Equal(an.Player.Id, heard!.Value.GetProperty("Data").GetProperty("id").GetString());
            Assert.Equal(line, heard.Value.GetProperty("Data").GetProperty("C").GetString());
        }

        _server.Clock.Advance(60);
        // Each entry breaks one rule. "41G0" has a digit that is not hex, "410" has three digits
        // and so no whole number of bytes, and 101 characters is one more than the longest line
        // accepted below.
        var refused = new (string Why, CafeGuest From, string Text)[]
        {
            ("another player's id and valid token", an, CafeChat(binh.Player, Hex("giả danh"))),
            ("a wrong token", an, CafeChat(an.Player with { Token = "nope" }, Hex("sai mã"))),
            ("no join", idle, CafeChat(idle.Player, Hex("chưa vào"))),
            ("bad hex", an, CafeChat(an.Player, "41G0")),
            ("odd hex", an, CafeChat(an.Player, "410")),
            ("101 characters", an, CafeChat(an.Player, Hex(new string('a', 101)))),
            ("empty", an, CafeChat(an.Player, "")),
        };
        foreach (var (_, from, text) in refused) await from.SendAsync(text);
        var last = Hex(new string('b', 100));
        // Sent last on the same socket as an's refused lines. Had one of those been passed on, the
        // guests would read it first and the comparison would fail, so no wait for silence is
        // needed here.
        await an.SendAsync(CafeChat(an.Player, last));
        foreach (var g in new[] { an, binh })
            Assert.Equal(last, (await g.ReceiveAsync())!.Value.GetProperty("Data").GetProperty("C").GetString());
        Assert.Null(await chi.ReceiveAsync(Quiet));
        Assert.Null(await idle.ReceiveAsync(Quiet));
    }

    [StoreFact]
    public async Task An_aborted_guest_is_announced_gone_and_its_place_goes_to_the_next_joiner()
    {
        var guests = new List<CafeGuest>();
        for (var i = 0; i < 16; i++)
        {
            var g = await GuestAsync("g" + i, "room3");
            Assert.NotNull(await g.JoinAndListAsync());
            guests.Add(g);
        }
        // The guests joined one at a time and got the places in order, so index 5 holds place 6.
        // That is the number expected in the notice and again for the late joiner.
        var leaver = guests[5];
        // Abort drops the connection without a closing handshake, as a crashed device would, so
        // the server has to notice the loss by itself.
        leaver.Socket.Abort();
        // Each guest still has unread notices of those who came after it: the first has 15 and the
        // last has none. The inner loop skips them until something else arrives.
        foreach (var g in guests.Where(g => g != leaver))
        {
            JsonElement? notice;
            do notice = await g.ReceiveAsync();
            while (Kind(notice) == "CafeReturnCharacter");
            Assert.Equal("CafeRemoveOne", Kind(notice));
            Assert.Equal(leaver.Player.Id, notice!.Value.GetProperty("Data").GetProperty("id").GetString());
            Assert.Equal(6, notice.Value.GetProperty("Data").GetProperty("P").GetInt32());
        }
        // The other fifteen places are still taken, so the late guest can be seated only in the
        // freed one. By now the remaining guests have heard the leave notice.
        var late = await GuestAsync("late", "room3");
        var list = Seats((await late.JoinAndListAsync())!.Value);
        Assert.Equal(16, list.Count);
        Assert.Equal(6, list.Single(s => s.I == late.Player.Id).P);
    }

    [StoreFact]
    public async Task A_join_with_a_wrong_token_hears_CafeErr_and_is_closed_and_the_guests_hear_nothing()
    {
        var an = await GuestAsync("an", "room5");
        Assert.NotNull(await an.JoinAndListAsync());
        var forger = await GuestAsync("xa", "room5");
        // The player id is real and only the token is wrong, so the refusal must come from the
        // token check.
        await forger.SendAsync(CafeJoin(forger.Player with { Token = forger.Player.Token + "x" }));
        Assert.Equal("CafeErr", Kind(await forger.ReceiveAsync()));
        Assert.Null(await forger.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, forger.Socket.CloseStatus);
        // The forger never held a place, so there is neither an arrival nor a leave notice for the
        // seated guest to hear.
        Assert.Null(await an.ReceiveAsync(Quiet));
    }

    [StoreFact]
    public async Task A_player_holds_one_place_a_later_join_replaces_the_earlier_connection()
    {
        var an = await GuestAsync("an", "room1");
        var binh = await GuestAsync("binh", "room1");
        var chi = await GuestAsync("chi", "room2");
        var anPlace = Seats((await an.JoinAndListAsync())!.Value).Single().P;
        Assert.NotNull(await binh.JoinAndListAsync());
        Assert.NotNull(await chi.JoinAndListAsync());
        // Clears the notice of binh's arrival, so that the null read from this socket later can
        // only be its closing.
        Assert.Equal("CafeReturnCharacter", Kind(await an.ReceiveAsync()));

        // Same room: the place stays, the earlier connection is closed, nobody is told.
        var again = await an.ReopenAsync(_server, "room1");
        _guests.Add(again);
        var list = Seats((await again.JoinAndListAsync())!.Value);
        Assert.Equal(anPlace, list.Single(s => s.I == an.Player.Id).P);
        // The two are an and binh; a second place for the same player would make it 3.
        Assert.Equal(2, list.Count);
        // A message still waiting would be returned before the close, so null also shows that the
        // replaced connection was told nothing.
        Assert.Null(await an.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, an.Socket.CloseStatus);

        // Another room: the old place is freed with a leave notice, the first thing the others hear since.
        var moved = await an.ReopenAsync(_server, "room2");
        _guests.Add(moved);
        Assert.Equal(2, Seats((await moved.JoinAndListAsync())!.Value).Count);
        var notice = await binh.ReceiveAsync();
        Assert.Equal("CafeRemoveOne", Kind(notice));
        Assert.Equal(an.Player.Id, notice!.Value.GetProperty("Data").GetProperty("id").GetString());
        Assert.Null(await again.ReceiveAsync());
        Assert.Equal("CafeReturnCharacter", Kind(await chi.ReceiveAsync()));
    }
}

/// <summary>
/// These tests stand outside CafeRoomTests because each needs its own server settings. They are
/// also not inherited, so they do not run a second time on PostgreSQL.
/// </summary>
public sealed class CafeGraceTests
{
    [Fact]
    public async Task A_guest_whose_device_stops_answering_pings_is_cut_off_and_announced_gone()
    {
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            // Short, yet long enough for the guest that does answer to answer on a loaded machine.
            o.Limits.KeepAliveInterval = TimeSpan.FromSeconds(0.5);
            o.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(3);
        });
        using var an = await CafeGuest.OpenAsync(server, "an", "An", "room2");
        Assert.NotNull(await an.JoinAndListAsync());
        // A socket answers pings only while it reads: the guest that answers keeps a read open from here on,
        // however long the silent device takes to come in on a loaded machine.
        var told = an.ReceiveAsync(TimeSpan.FromMinutes(1));
        var silent = await server.LoginAsync("binh");
        // The raw connection below does without CafeGuest, so the name is written straight to the
        // database. The cafe turns an unnamed character away, and this join has to succeed.
        server.ChangePlayer(silent.Id, "UPDATE players SET named = 1, nickname = $n WHERE id = $id", ("$n", Hex("Bình")), ("$id", silent.Id));

        // A device that joins and then reads nothing more: it never answers a ping.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Host.Ports.Cafe);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /room2 HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // Read one byte at a time to stop right after the blank line that ends the HTTP headers.
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)) head.Append((char)stream.ReadByte());
        Assert.StartsWith("HTTP/1.1 101", head.ToString());
        var join = Encoding.ASCII.GetBytes(CafeJoin(silent));
        // A final binary frame. The second byte sets the mask bit, which a client must send, and
        // 126 says that the length follows in two bytes, high byte first; four mask bytes come
        // before the payload. A length of 300 is sent as 1 and 44, since 1 * 256 + 44 = 300. This
        // form is meant for 126 to 65535 bytes.
        var frame = new byte[] { 0x82, (byte)(0x80 | 126), (byte)(join.Length >> 8), (byte)join.Length, 0, 0, 0, 0 }.Concat(join).ToArray();
        await stream.WriteAsync(frame);

        Assert.Equal("CafeReturnCharacter", (await told)?.GetProperty("kind").GetString());
        // The earlier read ended with the silent guest's arrival, so a new one starts at once:
        // without a pending read, an would stop answering pings too and could be cut itself.
        var gone = await an.ReceiveAsync(TimeSpan.FromMinutes(1));
        Assert.Equal("CafeRemoveOne", gone?.GetProperty("kind").GetString());
        Assert.Equal(silent.Id, gone!.Value.GetProperty("Data").GetProperty("id").GetString());
    }

    [Fact]
    public async Task Only_the_five_room_paths_are_served_and_only_as_sockets()
    {
        await using var server = await ServerFixture.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // "/Room1" shows that the path is case-sensitive. "/room3" does exist, so a plain GET gets
        // 400 for not being a WebSocket request, where the unknown paths get 404.
        foreach (var (path, status) in new[] { ("/room0", 404), ("/room6", 404), ("/Room1", 404), ("/room1/x", 404), ("/", 404), ("/room3", 400) })
        {
            using var response = await http.GetAsync($"http://127.0.0.1:{server.Host.Ports.Cafe}{path}");
            Assert.True(status == (int)response.StatusCode, $"{path}: {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task A_connection_that_holds_no_place_is_closed_after_the_grace_time_even_when_it_named_a_session()
    {
        // Long enough for the seated guest's join to be taken on a loaded machine.
        await using var server = await ServerFixture.StartAsync(configure: o => o.Limits.IdentifyGrace = TimeSpan.FromSeconds(4));
        using var seated = await CafeGuest.OpenAsync(server, "an", "An", "room1");
        // Seated before the talker signs in: that sign-in may outlast the grace time on a loaded machine.
        Assert.NotNull(await seated.JoinAndListAsync());
        using var talker = await CafeGuest.OpenAsync(server, "binh", "Bình", "room1");
        // The line names a signed-in player who has not joined. It must neither be answered nor
        // count as taking a place, so the next thing on this socket is its close.
        await talker.SayAsync("chưa ngồi");
        Assert.Null(await talker.ReceiveAsync(TimeSpan.FromMinutes(1)));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, talker.Socket.CloseStatus);
        // Opened before the talker, so its own grace time is over as well.
        await seated.SayAsync("vẫn ngồi");
        // A speaker hears its own line, so this one message proves that the guest is both
        // connected and still seated.
        Assert.Equal("CafeChat", (await seated.ReceiveAsync())?.GetProperty("kind").GetString());
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class CafeRoomTestsOnPostgres : CafeRoomTests
{
    /// <summary>
    /// This property is all that changes: InitializeAsync hands it to the fixture, and xUnit runs
    /// the inherited tests in this class as well.
    /// </summary>
    protected override ServerStore Store => ServerStore.Postgres;
}
