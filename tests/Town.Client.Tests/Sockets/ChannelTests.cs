/*
 * Drives SocketChannel in two ways: alone, with text handed straight to Receive, and over a live
 * fixture server through SocketTestGame. In both, an arriving message is queued on its own thread
 * and reaches handlers only when a frame runs on the test's thread, so handler results are
 * asserted after a frame. Counting and logging of unknown kinds happen inside Receive and need no
 * frame. The tests fix which replies are delivered, in what order and for how long a handler
 * lasts, and what the log may contain.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

public class ChannelTests
{
    private const string Gold = "{\"kind\":\"UpdateGold\",\"gold\":\"1500\"}";

    /// <summary>A game with the main socket's channel and nothing else; messages are handed to it as its connection would.</summary>
    private sealed class Bare : IDisposable
    {
        private readonly Game.Scope _scope;

        /// <summary>
        /// Log is set by its initializer before this body runs, so it can be registered ahead of
        /// the channel's construction. The scope is made current first and stays so until Dispose.
        /// </summary>
        public Bare()
        {
            Game = new Game(new ManualClock());
            _scope = Game.MakeCurrent();
            Game.Instances.Register<ILoggerFactory>(Log);
            Channel = new SocketChannel(Game, SocketDefinition.Main);
        }

        public Game Game { get; }

        public RecordingLoggerFactory Log { get; } = new();

        public SocketChannel Channel { get; }

        /// <summary>Hands the text over on a thread of its own, as a connection does.</summary>
        public void Arrives(string text) => Task.Run(() => Channel.Receive(text)).Wait(SocketTestGame.Patience);

        /// <summary>
        /// Runs one game frame on the calling thread; messages queued by Arrives reach their
        /// handlers here.
        /// </summary>
        public void Frame() => Game.RunFrame(0);

        public void Dispose() => _scope.Dispose();
    }

    private sealed class Reader : Behaviour;

    [Theory]
    [InlineData("replaced")]
    [InlineData("left")]
    public async Task A_reply_already_on_its_way_when_its_connection_is_replaced_or_left_is_dropped(string how)
    {
        // Each connection answers "go" with one gold report, so a test can hold it between the threads.
        await using var server = await FixtureSocketServer.StartAsync(c => c.RecordUntilClosedAsync(async (conn, m) =>
        {
            // Other messages, such as the online announcement sent on connecting, get no answer,
            // so the queue holds a reply only when a test asks for one.
            if (m.Text == "go") await conn.SendTextAsync(Gold);
        }));
        using var t = new SocketTestGame(server);
        var handled = new List<string?>();
        t.Main.Channel.On<GoldUser>("UpdateGold", g => handled.Add(g.gold));
        t.Main.ConnectMainSocket();
        t.Frame();
        // Kept to show below that both replacing and leaving the connection change the generation.
        var first = t.Main.Channel.Generation;

        t.Main.SendDataString("go");
        // Waits without running a frame, so the reply stays on the main-thread queue, received but
        // undelivered, while the connection changes.
        Assert.True(SpinWait.SpinUntil(() => t.Game.MainThread.Count > 0, SocketTestGame.Patience), "the reply was not queued");
        if (how == "replaced") t.Main.ConnectMainSocket();
        else t.Main.DisconnectWebsocket();
        // The queued reply gets its chance to be delivered here; the empty list then shows it was
        // dropped, not merely late.
        t.Pass(1);

        Assert.Empty(handled);
        Assert.NotEqual(first, t.Main.Channel.Generation);
        if (how == "left") return;
        // The connection that replaced it is delivered as usual.
        t.Main.SendDataString("go");
        Assert.True(t.FramesUntil(() => handled.Count == 1));
        Assert.Equal(["1500"], handled);
        Assert.Equal(2, server.OpenCount);
    }

    /// <summary>
    /// Columns are the socket's name, the suffix given to Connect, the path the server should see
    /// and a kind the socket accepts. Only the cafe row's suffix shows up in its path.
    /// </summary>
    public static TheoryData<string, string, string, string> NamedSockets => new()
    {
        { "event", "", "/event", "GetMesNSendAll" },
        { "cafe", "room3", "/room3", "CafeChat" },
        { "casino", "", "/ws", "WSPG" },
    };

    [Theory]
    [MemberData(nameof(NamedSockets))]
    public async Task The_other_named_sockets_reach_their_endpoint_route_their_kinds_and_are_not_reopened(
        string name, string suffix, string path, string kind)
    {
        await using var server = await FixtureSocketServer.StartAsync(async c =>
        {
            // One message and then a normal close let a single connection show both the routing
            // and what follows a close.
            await c.SendTextAsync($"{{\"kind\":\"{kind}\",\"n\":1}}");
            await c.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure);
        });
        using var t = new SocketTestGame(server);
        var endpoints = t.Game.Values.Get<EndpointSettings>();
        endpoints.CafePort = endpoints.CasinoPort = server.Port;
        // Single throws unless exactly one definition has the name, so a renamed socket fails here
        // and not in a later wait.
        var definition = new[] { SocketDefinition.Event, SocketDefinition.Cafe, SocketDefinition.Casino }.Single(d => d.Name == name);
        var channel = new SocketChannel(t.Game, definition);
        var seen = new List<string?>();
        channel.On<BaseData>(kind, e => seen.Add(e.kind));

        channel.Connect(suffix);
        Assert.True(t.FramesUntil(() => seen.Count == 1));
        // The close must have been noticed before the check for reopening means anything; without
        // this wait the counts below could pass too early.
        Assert.True(t.FramesUntil(() => t.Log.Lines.Any(l => l.Message.StartsWith(definition.LogName + " close", StringComparison.Ordinal))));
        t.Pass(30);

        Assert.Equal(path, Assert.Single(server.Connections).Path);
        Assert.Equal([kind], seen);
        Assert.Equal(0, channel.ReconnectCount);
        Assert.Equal(1, server.OpenCount);
    }

    /// <summary>
    /// Three reports arrive: one before the owner is destroyed, one queued while it goes and one
    /// after. The owned handler sees only the first, the ownerless one all three.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handler_ends_with_its_owner_even_for_a_reply_queued_before_the_owner_went(bool ownerIsTheObject)
    {
        using var b = new Bare();
        var reader = b.Game.CreateObject("Reader").AddComponent<Reader>();
        var seen = 0;
        var stays = 0;
        if (ownerIsTheObject) b.Channel.On<GoldUser>("UpdateGold", _ => seen++, reader.GameObject);
        else b.Channel.On<GoldUser>("UpdateGold", _ => seen++, reader);
        b.Channel.On<GoldUser>("UpdateGold", _ => stays++);

        b.Arrives(Gold);
        b.Frame();
        b.Arrives(Gold); // on the main-thread queue when the owner goes
        // Destroyed between arrival and frame, so the owner has to be checked at delivery and not
        // only when the message is received.
        b.Game.Destroy(reader.GameObject);
        b.Frame();
        b.Arrives(Gold);
        b.Frame();

        Assert.Equal(1, seen);
        Assert.Equal(3, stays);
        // Only the ownerless handler is left: the owned one is removed from the channel, not just
        // skipped.
        Assert.Equal(1, b.Channel.HandlerCount);
    }

    [Fact]
    public void Handlers_run_on_the_main_thread_in_the_order_registered_and_a_disposed_or_failing_one_does_not_stop_the_rest()
    {
        using var b = new Bare();
        // The test's thread plays the main thread, because it is the one that calls Frame.
        var main = Environment.CurrentManagedThreadId;
        var calls = new ConcurrentQueue<(string Who, int Thread)>();
        b.Channel.On<GoldUser>("UpdateGold", _ => calls.Enqueue(("first", Environment.CurrentManagedThreadId)));
        b.Channel.On<GoldUser>("UpdateGold", _ => throw new InvalidOperationException("boom"));
        var gone = b.Channel.On<GoldUser>("UpdateGold", _ => calls.Enqueue(("gone", Environment.CurrentManagedThreadId)));
        // Registered for another record type on the same kind, and after the throwing handler, so
        // it proves that neither splits the order nor ends the delivery.
        b.Channel.On<BaseData>("UpdateGold", e => calls.Enqueue((e.kind!, Environment.CurrentManagedThreadId)));
        gone.Dispose();

        b.Arrives(Gold);
        // Arrives has returned, yet nothing has run: Receive leaves the handlers to the frame.
        Assert.Empty(calls);
        b.Frame();

        Assert.Equal(["first", "UpdateGold"], calls.Select(c => c.Who));
        Assert.All(calls, c => Assert.Equal(main, c.Thread));
        Assert.Contains(b.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UpdateGold handler failed") && l.Message.Contains("boom"));
    }

    [Fact]
    public void Handlers_of_one_record_type_share_one_decode()
    {
        using var b = new Bare();
        var records = new List<GoldUser>();
        b.Channel.On<GoldUser>("UpdateGold", records.Add);
        b.Channel.On<GoldUser>("UpdateGold", records.Add);

        b.Arrives(Gold);
        b.Frame();

        Assert.Equal(2, records.Count);
        // Both handlers get the very same object, so a handler that changed the record would
        // change it for those after it.
        Assert.Same(records[0], records[1]);
    }

    [Fact]
    public void An_undecodable_record_is_logged_without_its_text_and_reaches_no_handler_of_its_type()
    {
        using var b = new Bare();
        var levels = 0;
        var envelopes = 0;
        b.Channel.On<LevelUser>("UpdateLevel", _ => levels++);
        b.Channel.On<BaseData>("UpdateLevel", _ => envelopes++);

        // A text level does not decode as LevelUser, but BaseData still decodes, so only the
        // envelope handler runs. The marker sits in two fields so that a leak of either into the
        // log is caught.
        b.Arrives("{\"kind\":\"UpdateLevel\",\"token\":\"tk-secret-9\",\"level\":\"tk-secret-9\"}");
        b.Frame();

        Assert.Equal(0, levels);
        Assert.Equal(1, envelopes);
        var line = Assert.Single(b.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("UpdateLevel", line.Message);
        Assert.Contains(nameof(LevelUser), line.Message);
        Assert.DoesNotContain(b.Log.Lines, l => l.Message.Contains("tk-secret-9"));
    }

    [Fact]
    public void Unknown_kinds_are_counted_and_each_logged_once_with_control_characters_escaped_and_none_thrown()
    {
        using var b = new Bare();
        var handled = 0;
        b.Channel.On<BaseData>("UpdateGold", _ => handled++);
        // UserOnline three times, the wrongly cased updategold once and the forged kind once make
        // five unknown messages of three kinds. Only the last text is handled, which also shows
        // that kinds are matched by case.
        string[] texts =
        [
            "{\"kind\":\"UserOnline\"}", "{\"kind\":\"UserOnline\"}", "{\"kind\":\"updategold\"}",
            "{\"kind\":\"Fake\\nINFO forged line\"}", "{\"kind\":\"UserOnline\"}", Gold,
        ];

        foreach (var text in texts) b.Arrives(text);
        b.Frame();

        Assert.Equal(1, handled);
        Assert.Equal(5, b.Channel.UnknownCount);
        // The table keeps the kind with its real line break; only the log line escapes it, so one
        // message cannot look like two log entries.
        Assert.Equal(new Dictionary<string, int> { ["UserOnline"] = 3, ["updategold"] = 1, ["Fake\nINFO forged line"] = 1 },
            b.Channel.UnknownKinds);
        var lines = b.Log.Lines.Where(l => l.Message.Contains("unknown kind")).Select(l => l.Message).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.Contains(lines, l => l.Contains("\"Fake\\u000aINFO forged line\""));
    }

    [Fact]
    public async Task A_flood_of_distinct_unknown_kinds_is_counted_in_full_but_logged_in_bounds()
    {
        using var b = new Bare();

        await Task.Run(() =>
        {
            for (var i = 0; i < 1000; i++) b.Channel.Receive($"{{\"kind\":\"K{i}\"}}");
        });

        Assert.Equal(1000, b.Channel.UnknownCount);
        Assert.Equal(SocketChannel.MaxUnknownKinds, b.Channel.UnknownKinds.Count);
        // Each kind that is kept gets a line, and one further line is written for the whole
        // overflow, however many kinds follow. The total still counts all 1000.
        Assert.Equal(SocketChannel.MaxUnknownKinds + 1, b.Log.Lines.Count);
    }

    /// <summary>
    /// Refused are a kind the client itself sends, an accepted kind in the wrong case and a kind
    /// that belongs to the event socket.
    /// </summary>
    [Theory]
    [InlineData("UserOnline")]
    [InlineData("updategold")]
    [InlineData("GetMesNSendAll")]
    public void Registering_a_kind_the_socket_does_not_accept_is_refused_at_once(string kind)
    {
        using var b = new Bare();
        Assert.Throws<ArgumentException>(() => b.Channel.On<BaseData>(kind, _ => { }));
    }
}
