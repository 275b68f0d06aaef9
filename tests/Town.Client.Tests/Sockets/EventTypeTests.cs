/*
 * Puts EventString, EventWsCountDown, EventDouble and EventSocket through one shared test,
 * although their listeners take different arguments. Types wraps each event in four actions that
 * work with listener names, and every listener writes its name and arguments to a common list,
 * from which the test reads the order of calls. A last test covers a listener that removes itself
 * during a raise.
 */
using Town.Client.Net;
using Town.Engine;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

/// <summary>The four event types share one behaviour: listeners in the order added, each on the raising thread.</summary>
public sealed class EventTypeTests : IDisposable
{
    private readonly Game _game = new(new ManualClock());
    private readonly Game.Scope _scope;
    private readonly RecordingLoggerFactory _log = new();

    public EventTypeTests()
    {
        _scope = _game.MakeCurrent();
        // Failures of listeners are looked for in this log, so it is registered before any event
        // is created.
        _game.Instances.Register<Microsoft.Extensions.Logging.ILoggerFactory>(_log);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>Adds, removes and raises through one event type, as (add, remove, remove all, raise with a tag).</summary>
    public static TheoryData<string, Func<List<string>, (Action<string> Add, Action<string> Remove, Action Clear, Action Raise)>> Types => new()
    {
        { nameof(EventString), calls =>
            {
                var e = new EventString();
                var byName = new Dictionary<string, Action<string, string>>();
                // Gives the same delegate each time a name is asked for. A new lambda would not
                // equal the one added, and RemoveListener would then find nothing to remove.
                Action<string, string> Of(string n) => byName.TryGetValue(n, out var a) ? a : byName[n] = (k, m) => Listener(calls, n, k + m);
                return (n => e.AddListener(Of(n)), n => e.RemoveListener(Of(n)), e.RemoveAllListeners, () => e.Invoke("k", "m"));
            } },
        { nameof(EventWsCountDown), calls =>
            {
                var e = new EventWsCountDown();
                var byName = new Dictionary<string, Action<string, int>>();
                Action<string, int> Of(string n) => byName.TryGetValue(n, out var a) ? a : byName[n] = (k, v) => Listener(calls, n, k + v);
                return (n => e.AddListener(Of(n)), n => e.RemoveListener(Of(n)), e.RemoveAllListeners, () => e.Invoke("k", 30));
            } },
        { nameof(EventDouble), calls =>
            {
                var e = new EventDouble();
                var byName = new Dictionary<string, Action<string, double>>();
                // The number is turned into text by the current culture, so 1.5 may read "1,5" on
                // some machines.
                Action<string, double> Of(string n) => byName.TryGetValue(n, out var a) ? a : byName[n] = (k, v) => Listener(calls, n, k + v);
                return (n => e.AddListener(Of(n)), n => e.RemoveListener(Of(n)), e.RemoveAllListeners, () => e.Invoke("k", 1.5));
            } },
        { nameof(EventSocket), calls =>
            {
                var e = new EventSocket();
                var byName = new Dictionary<string, Action<int>>();
                Action<int> Of(string n) => byName.TryGetValue(n, out var a) ? a : byName[n] = v => Listener(calls, n, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return (n => e.AddListener(Of(n)), n => e.RemoveListener(Of(n)), e.RemoveAllListeners, () => e.Invoke(1004));
            } },
    };

    private static void Listener(List<string> calls, string name, string args)
    {
        // Recorded before the throw, so a failing listener still shows up in the order of calls.
        calls.Add(name + ":" + args);
        if (name == "throws") throw new InvalidOperationException("listener broke");
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Listeners_run_in_the_order_added_a_failing_one_is_logged_and_removal_takes_them_out(
        string type, Func<List<string>, (Action<string> Add, Action<string> Remove, Action Clear, Action Raise)> make)
    {
        var calls = new List<string>();
        var (add, remove, clear, raise) = make(calls);
        add("first");
        add("throws");
        add("second");
        add("third");

        raise();
        // The arguments are taken from the first call instead of being fixed, as they differ by
        // event type and may depend on culture. The others must then end with the same text.
        var args = calls[0]["first:".Length..];
        Assert.Equal(["first", "throws", "second", "third"], calls.Select(c => c.Split(':')[0]));
        Assert.All(calls, c => Assert.EndsWith(":" + args, c));
        Assert.Contains(_log.Lines, l => l.Message.Contains(type, StringComparison.Ordinal) && l.Message.Contains("listener broke", StringComparison.Ordinal));

        calls.Clear();
        remove("second");
        // This name was never added, so removing it must neither throw nor disturb the rest.
        remove("nobody");
        raise();
        // The failing listener is still there: throwing does not unsubscribe it.
        Assert.Equal(["first", "throws", "third"], calls.Select(c => c.Split(':')[0]));

        calls.Clear();
        clear();
        raise();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_may_remove_itself_while_the_event_is_raised_and_the_rest_still_run()
    {
        var e = new EventString();
        var calls = new List<string>();
        // Declared before it is assigned because the lambda has to refer to itself to be removed.
        Action<string, string>? once = null;
        once = (_, _) => { calls.Add("once"); e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener((_, _) => calls.Add("always"));

        e.Invoke("k", "m");
        e.Invoke("k", "m");

        // The first raise calls both listeners, even though one is removed midway; the second
        // calls only the one left, which makes three entries.
        Assert.Equal(["once", "always", "always"], calls);
    }
}
