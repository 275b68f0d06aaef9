/*
 * Tests WebSocketTransport on its own against a local fixture server, with no game or clock around
 * it. Together the tests fix its event contract: a successful open is raised inside Connect on the
 * caller's thread, messages and the close come later on another thread, and a failed connect shows
 * up only as a close. Handlers are attached before Connect because the open, or the failure, is
 * raised before that call returns. Events from the transport's thread are gathered in concurrent
 * queues, and a completion source tells the test when the close has come.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Town.Client.Platform;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

public class WebSocketTransportTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Open_is_announced_on_the_calling_thread_before_connect_returns_then_messages_and_close_on_its_own_thread()
    {
        await using var server = await FixtureSocketServer.StartAsync(async c =>
        {
            var record = c.RecordUntilClosedAsync();
            // Without this wait a message could arrive before the test has taken its snapshot of
            // the events seen when Connect returned.
            await c.NextAsync(Patience); // speak only once the client has seen its open
            await c.SendTextAsync("{\"kind\":\"A\"}");
            await c.SendTextAsync("{\"kind\":\"Bé\"}");
            // 4001 lies in the range the WebSocket protocol leaves to applications, so finding it
            // in OnClose shows that the server's own code is passed through.
            await c.CloseAsync((WebSocketCloseStatus)4001);
            await record;
        });
        var caller = Environment.CurrentManagedThreadId;
        var events = new ConcurrentQueue<(string What, int Thread)>();
        // Continuations run asynchronously so that the rest of the test does not resume inside the
        // transport's close handler, on the thread being observed.
        var closed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new WebSocketTransport(server.Url());
        client.OnOpen += () => events.Enqueue(("open", Environment.CurrentManagedThreadId));
        client.OnMessage += m => events.Enqueue(("message " + m, Environment.CurrentManagedThreadId));
        // The event is queued before the task completes, so the list is whole by the time the test
        // wakes.
        client.OnClose += code => { events.Enqueue(("close", Environment.CurrentManagedThreadId)); closed.TrySetResult(code); };

        client.Connect();
        // ToArray takes a copy here, before "go" releases the server's messages, so it can hold
        // nothing but the open.
        var seenWhenConnectReturned = events.Select(e => e.What).ToArray();
        client.Send("go"u8);

        Assert.Equal(["open"], seenWhenConnectReturned);
        Assert.Equal(4001, await closed.Task.WaitAsync(Patience));
        var all = events.ToArray();
        Assert.Equal(["open", "message {\"kind\":\"A\"}", "message {\"kind\":\"Bé\"}", "close"], all.Select(e => e.What));
        Assert.Equal(caller, all[0].Thread);
        Assert.All(all.Skip(1), e => Assert.NotEqual(caller, e.Thread));
        Assert.False(client.IsOpen);
    }

    /// <summary>
    /// Covers three ways to fail: nobody listening, text that cannot be parsed as an address, and a
    /// scheme that is not a WebSocket one. Connect must not throw for any of them.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1/wrong-scheme")]
    public void A_failed_connect_is_reported_as_a_close_and_never_as_an_open(string target)
    {
        var url = target == "refused" ? $"ws://127.0.0.1:{UnusedPort()}/game" : target;
        var opened = false;
        // A plain list is enough, because the close is expected on this thread before Connect
        // returns; the asserts follow without a wait.
        var closes = new List<int>();
        using var client = new WebSocketTransport(url);
        client.OnOpen += () => opened = true;
        client.OnClose += closes.Add;

        client.Connect();

        Assert.False(opened);
        Assert.Equal([WebSocketTransport.AbnormalClosure], closes);
        Assert.False(client.IsOpen);
        Assert.False(client.Send([1, 2, 3]));
    }

    [Fact]
    public async Task Each_send_is_one_binary_message_with_exactly_the_bytes_given()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var client = new WebSocketTransport(server.Url());
        client.Connect();
        // Large random content, compared byte for byte, would reveal a message that was cut, split
        // in two or treated as text.
        var big = new byte[200_000];
        Random.Shared.NextBytes(big);

        Assert.True(client.Send("{\"kind\":\"UserOnline\"}"u8));
        Assert.True(client.Send(big));

        Assert.True(await server.WaitForOpensAsync(1, Patience));
        var connection = server.Connections[0];
        var first = await connection.NextAsync(Patience);
        var second = await connection.NextAsync(Patience);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.True(first.IsBinary);
        Assert.Equal("{\"kind\":\"UserOnline\"}", first.Text);
        Assert.True(second.IsBinary);
        Assert.Equal(big, second.Bytes);
    }

    [Fact]
    public async Task Closing_from_the_client_ends_in_one_close_notification_and_later_sends_are_refused()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        var closes = new ConcurrentQueue<int>();
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new WebSocketTransport(server.Url());
        client.OnClose += c => { closes.Enqueue(c); closed.TrySetResult(); };
        client.Connect();
        Assert.True(client.IsOpen);

        // The second Close must be harmless: the queue ends up with a single 1000, the normal
        // closure code.
        client.Close();
        client.Close();
        await closed.Task.WaitAsync(Patience);

        Assert.Equal([1000], closes);
        Assert.False(client.Send([1]));
    }

    [Fact]
    public async Task A_server_that_vanishes_gives_an_error_then_an_abnormal_close()
    {
        await using var server = await FixtureSocketServer.StartAsync(async c =>
        {
            var record = c.RecordUntilClosedAsync();
            await c.NextAsync(Patience);
            // Drops the connection without a closing handshake, so the client has no close code
            // from the server and reports AbnormalClosure after the error.
            c.Abort();
            await record;
        });
        var events = new ConcurrentQueue<string>();
        var closed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var client = new WebSocketTransport(server.Url());
        client.OnError += _ => events.Enqueue("error");
        client.OnClose += c => { events.Enqueue("close"); closed.TrySetResult(c); };

        client.Connect();
        client.Send("bye"u8);

        Assert.Equal(WebSocketTransport.AbnormalClosure, await closed.Task.WaitAsync(Patience));
        Assert.Equal(["error", "close"], events);
    }

    internal static int UnusedPort()
    {
        // Port 0 lets the system pick a free port. The number is read before the using releases
        // the listener, and afterwards a connect to it should be refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
