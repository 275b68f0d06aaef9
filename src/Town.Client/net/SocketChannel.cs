using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// One socket connection of the game with everything around it: the connection itself, its reconnect policy,
/// the log of what it sends and the routing of what it receives. Each message is read for its kind on the
/// connection's thread; a kind the socket does not accept is counted and dropped; an accepted one is decoded
/// once per record type into the records its handlers asked for, and the handlers run on the main thread.
/// Every connection has a generation: whatever arrives for a connection that was replaced or left is dropped,
/// even when it was already on its way to the main thread.
/// </summary>
public sealed class SocketChannel
{
    /// <summary>Distinct unknown kinds remembered (and logged) one by one; past this they are only counted.</summary>
    public const int MaxUnknownKinds = 64;

    /// <summary>The server's close code for a session that a sign-in on another device replaced.</summary>
    public const int ReplacedCloseCode = 4001;

    private const int MaxLoggedKindLength = 48;

    private readonly Game _game;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<string, Route[]> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _unknown = new(StringComparer.Ordinal);
    private volatile WebSocketTransport? _ws;
    private int _generation;
    private int _openedGeneration;
    private long _unknownCount;
    private int _unknownOverflow;

    public SocketChannel(Game game, SocketDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(definition);
        _game = game;
        Definition = definition;
        _log = ApiLog.For<SocketChannel>(game);
    }

    public SocketDefinition Definition { get; }

    /// <summary>The current connection, or none.</summary>
    public WebSocketTransport? Connection => _ws;

    /// <summary>Counts the connections made and left; a message is delivered only while its connection's number is current.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Whether the current connection has finished its handshake and is open.</summary>
    public bool IsOpen => _ws?.IsOpen == true;

    /// <summary>(kind, whole text) of every accepted message, raised on the connection's thread before any handler is queued.</summary>
    public EventString Messages { get; } = new();

    /// <summary>The current connection opened; on the thread that connected (the main thread), before the connect returns.</summary>
    public event Action? Opened;

    /// <summary>The current connection failed; on its thread. The channel has already started closing it.</summary>
    public event Action<string>? Failed;

    /// <summary>The current connection closed without ever opening (a failed connect); on the thread that connected.</summary>
    public event Action? ConnectFailed;

    /// <summary>A reconnect attempt begins (main thread), before its wait.</summary>
    public event Action? Reconnecting;

    /// <summary>The server closed the connection because the account signed in elsewhere (main thread); no reconnect follows.</summary>
    public event Action? Replaced;

    /// <summary>The connection was lost once more than the reconnect policy allows (main thread).</summary>
    public event Action? ReconnectsExhausted;

    /// <summary>Reconnect attempts made so far; never reset.</summary>
    public int ReconnectCount { get; private set; }

    /// <summary>From the start of a reconnect attempt until a connection opens.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>Messages of kinds this socket does not accept, counted since it was made.</summary>
    public long UnknownCount => Interlocked.Read(ref _unknownCount);

    /// <summary>The first <see cref="MaxUnknownKinds"/> unknown kinds with how often each came.</summary>
    public IReadOnlyDictionary<string, int> UnknownKinds => new Dictionary<string, int>(_unknown, StringComparer.Ordinal);

    /// <summary>Live handler registrations; those of destroyed owners are let go first.</summary>
    public int HandlerCount
    {
        get
        {
            Sweep();
            return _routes.Values.Sum(r => r.Length);
        }
    }

    // ----- handlers

    /// <summary>
    /// Runs <paramref name="handler"/> on the main thread with the record of every message of
    /// <paramref name="kind"/>, which must be one the socket accepts. The registration ends when
    /// <paramref name="owner"/> is destroyed (it never runs after that) or when the returned handle is
    /// disposed. A message whose record does not decode is logged and reaches no handler of that record type.
    /// </summary>
    public IDisposable On<TReply>(string kind, Action<TReply> handler, Component owner) where TReply : class =>
        Add(kind, handler, owner ?? throw new ArgumentNullException(nameof(owner)));

    /// <summary>As the other overload, with a whole object as the owner.</summary>
    public IDisposable On<TReply>(string kind, Action<TReply> handler, GameObject owner) where TReply : class =>
        Add(kind, handler, owner ?? throw new ArgumentNullException(nameof(owner)));

    /// <summary>As the other overloads, for a reader that lives as long as the game: it ends when the handlers are removed at quit.</summary>
    public IDisposable On<TReply>(string kind, Action<TReply> handler) where TReply : class => Add<TReply>(kind, handler, null);

    /// <summary>
    /// As <see cref="On{TReply}(string, Action{TReply}, Component)"/>, and <paramref name="undecodable"/> runs on the
    /// main thread instead whenever a message of <paramref name="kind"/> gives no record, for a reader that tells the player.
    /// </summary>
    public IDisposable On<TReply>(string kind, Action<TReply> handler, Action undecodable, Component owner) where TReply : class =>
        Add(kind, handler, owner ?? throw new ArgumentNullException(nameof(owner)), undecodable ?? throw new ArgumentNullException(nameof(undecodable)));

    /// <summary>Lets go of every handler (quitting).</summary>
    public void RemoveAllHandlers()
    {
        lock (_gate)
        {
            foreach (var routes in _routes.Values)
                foreach (var route in routes) route.Removed = true;
            _routes.Clear();
        }
    }

    private Route Add<TReply>(string kind, Action<TReply> handler, object? owner, Action? undecodable = null) where TReply : class
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(handler);
        if (!Definition.Accepted.Contains(kind))
            throw new ArgumentException($"The {Definition.Name} socket does not accept the kind \"{kind}\".", nameof(kind));
        Sweep();
        var route = new Route(this, kind, typeof(TReply), Decoder<TReply>.Decode, record => handler((TReply)record), owner, undecodable);
        lock (_gate) _routes[kind] = _routes.TryGetValue(kind, out var routes) ? [.. routes, route] : [route];
        return route;
    }

    private void Remove(Route route)
    {
        lock (_gate)
        {
            route.Removed = true;
            if (!_routes.TryGetValue(route.Kind, out var routes)) return;
            var left = Array.FindAll(routes, r => r != route);
            if (left.Length == 0) _routes.TryRemove(route.Kind, out _);
            else _routes[route.Kind] = left;
        }
    }

    // Owners are destroyed on the main thread; their registrations go the next time anything is registered,
    // counted or delivered, and never run in between.
    private void Sweep()
    {
        foreach (var routes in _routes.Values)
            foreach (var route in routes)
                if (route.OwnerGone) Remove(route);
    }

    // ----- the connection

    /// <summary>
    /// Opens a new connection to the socket's endpoint (followed by <paramref name="pathSuffix"/>, the cafe's
    /// room), replacing the current one: nothing of the old connection is delivered after this. During a
    /// reconnect attempt the policy's wait comes first. Main thread; blocks until the handshake ends.
    /// </summary>
    public void Connect(string pathSuffix = "")
    {
        if (IsReconnecting && Definition.Reconnect is { } policy)
        {
            _log.LogDebug("{Socket} waiting", Definition.LogName);
            // Left on purpose while waiting (quitting): the wait ends in nothing.
            var generation = Generation;
            GameDelay.After(_game, policy.DelaySeconds, () =>
            {
                if (generation == Generation) Open(pathSuffix);
            });
        }
        else
        {
            Open(pathSuffix);
        }
    }

    private void Open(string pathSuffix)
    {
        using var scope = _game.MakeCurrent();
        var client = new WebSocketTransport(Utils.GetIpServer(Definition.Endpoint) + pathSuffix,
            trustedRoot: _game.Values.Get<EndpointSettings>().TrustedRoot);
        WebSocketTransport? previous;
        int generation;
        lock (_gate)
        {
            generation = ++_generation;
            previous = _ws;
            _ws = client;
        }
        previous?.Dispose();
        client.OnMessageBytes += utf8 => Receive(generation, utf8);
        client.OnClose += code => OnClose(generation, code);
        client.OnError += message => OnError(client, generation, message);
        if (Definition.OpensInBackground)
        {
            // The open is queued before the first message can be (the transport reads only after it), so the
            // main thread still sees open, then messages.
            client.OnOpen += () => _game.MainThread.Enqueue(() => OnOpen(generation));
            _ = Task.Run(client.Connect);
        }
        else
        {
            client.OnOpen += () => OnOpen(generation);
            client.Connect();
        }
    }

    private void OnOpen(int generation)
    {
        if (generation != Generation) return;
        Volatile.Write(ref _openedGeneration, generation);
        IsReconnecting = false;
        _log.LogInformation("{Socket} open", Definition.LogName);
        Opened?.Invoke();
    }

    private void OnClose(int generation, int code)
    {
        if (generation != Generation) return; // replaced, or left on purpose
        _log.LogInformation("{Socket} close {Code}", Definition.LogName, code);
        if (Volatile.Read(ref _openedGeneration) != generation) ConnectFailed?.Invoke();
        if (code == ReplacedCloseCode)
        {
            // Another device holds the session now: reconnecting would only be refused.
            Disconnect();
            _game.MainThread.Enqueue(() => Replaced?.Invoke());
            return;
        }
        if (Definition.Reconnect is not null) _game.MainThread.Enqueue(Reconnect);
    }

    private void OnError(WebSocketTransport client, int generation, string message)
    {
        _log.LogWarning("{Socket} error {Error}", Definition.LogName, message);
        if (client.IsOpen) client.Close();
        if (generation == Generation) Failed?.Invoke(message);
    }

    /// <summary>
    /// The reconnect policy, on the main thread: while attempts are left, one more after the policy's wait;
    /// once they are used up, <see cref="ReconnectsExhausted"/>.
    /// </summary>
    public void Reconnect()
    {
        if (Definition.Reconnect is not { } policy) return;
        if (ReconnectCount >= policy.MaxReconnects)
        {
            ReconnectsExhausted?.Invoke();
            return;
        }
        _log.LogInformation("reconnect::: {Count}", ReconnectCount);
        IsReconnecting = true;
        Reconnecting?.Invoke();
        ReconnectCount++;
        Connect();
    }

    /// <summary>Logs "send" with the text, its token redacted, then sends it as ASCII in one binary message when open; drops it otherwise.</summary>
    public void Send(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_log.IsEnabled(LogLevel.Debug)) _log.LogDebug("send {Text}", SocketText.Redact(data));
        var ws = _ws;
        if (ws is null || !ws.IsOpen) return;
        ws.Send(Encoding.ASCII.GetBytes(data));
    }

    /// <summary>Leaves the connection on purpose (quitting, leaving a room): it closes without a reconnect and nothing more of it is delivered.</summary>
    public void Disconnect()
    {
        WebSocketTransport? client;
        lock (_gate)
        {
            _generation++;
            client = _ws;
            _ws = null;
        }
        client?.Close();
    }

    // ----- receiving

    /// <summary>A message as the current connection would receive it; for tests and tools that play the server's part.</summary>
    internal void Receive(string text) => Receive(Generation, Encoding.UTF8.GetBytes(text));

    /// <summary>One message of connection <paramref name="generation"/>, on that connection's thread.</summary>
    internal void Receive(int generation, ReadOnlySpan<byte> utf8)
    {
        if (generation != Generation) return;
        if (!SocketText.TryReadKind(utf8, out var kind, out var error))
        {
            _log.LogWarning("{Socket}: {Error}", Definition.LogName, error);
            return;
        }
        if (kind is null) return;
        if (!Definition.Accepted.Contains(kind))
        {
            Unknown(kind);
            return;
        }

        if (Messages.ListenerCount > 0) Messages.Invoke(kind, Encoding.UTF8.GetString(utf8));
        if (!_routes.TryGetValue(kind, out var routes)) return;

        var deliveries = new (Route Route, object? Record)[routes.Length];
        var decoded = new (Type Type, object? Record)[routes.Length];
        int count = 0, types = 0;
        foreach (var route in routes)
        {
            if (route.Removed) continue;
            // One decode per record type: the handlers of a type share what it gave.
            var at = 0;
            while (at < types && decoded[at].Type != route.ReplyType) at++;
            if (at == types)
            {
                at = types++;
                decoded[at] = (route.ReplyType, Decode(route, kind, utf8));
            }
            if (decoded[at].Record is { } record) deliveries[count++] = (route, record);
            else if (route.Undecodable is not null) deliveries[count++] = (route, null);
        }
        if (count == 0) return;
        _game.MainThread.Enqueue(() => Deliver(generation, deliveries, count));
    }

    private object? Decode(Route route, string kind, ReadOnlySpan<byte> utf8)
    {
        var record = route.Decode(utf8, out var error);
        // The decoder's reason names the path and position, never the values, which may carry a token.
        if (record is null) _log.LogWarning("{Socket}: {Kind} reply dropped, undecodable {Record}: {Error}", Definition.LogName, kind, route.ReplyType.Name, error);
        return record;
    }

    private void Deliver(int generation, (Route Route, object? Record)[] deliveries, int count)
    {
        if (generation != Generation) return;
        // The frame loop has its game current already; making it current again costs a context switch per message.
        if (Game.CurrentOrNull != _game)
        {
            using var scope = _game.MakeCurrent();
            Deliver(generation, deliveries, count);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var (route, record) = deliveries[i];
            if (route.Removed) continue;
            if (route.OwnerGone)
            {
                Remove(route);
                continue;
            }
            try
            {
                if (record is null) route.Undecodable?.Invoke();
                else route.Handler(record);
            }
            catch (Exception e) { _log.LogError("{Socket}: {Kind} handler failed: {Error}", Definition.LogName, route.Kind, e.GetType().Name + ": " + e.Message); }
        }
    }

    private void Unknown(string kind)
    {
        Interlocked.Increment(ref _unknownCount);
        if (_unknown.ContainsKey(kind) || _unknown.Count < MaxUnknownKinds)
        {
            if (_unknown.AddOrUpdate(kind, 1, (_, n) => n + 1) == 1)
                _log.LogWarning("{Socket}: dropped a message of unknown kind {Kind}", Definition.LogName, Printable(kind));
        }
        else if (Interlocked.Exchange(ref _unknownOverflow, 1) == 0)
        {
            _log.LogWarning("{Socket}: further unknown kinds are only counted", Definition.LogName);
        }
    }

    /// <summary>The kind as a log may show it: clipped, quoted, control characters escaped, so no line can be forged.</summary>
    private static string Printable(string kind)
    {
        var b = new StringBuilder("\"");
        foreach (var c in kind.Length > MaxLoggedKindLength ? kind[..MaxLoggedKindLength] : kind)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '"' or '\\') b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        if (kind.Length > MaxLoggedKindLength) b.Append('…');
        return b.Append('"').ToString();
    }

    private static class Decoder<TReply> where TReply : class
    {
        public static readonly RecordDecoder Decode = (ReadOnlySpan<byte> utf8, out string? error) =>
            WireJson.TryDecode<TReply>(utf8, out var record, out error) ? record : null;
    }

    private sealed class Route(SocketChannel channel, string kind, Type replyType, RecordDecoder decode, Action<object> handler, object? owner, Action? undecodable)
        : IDisposable
    {
        public Action? Undecodable { get; } = undecodable;

        public string Kind { get; } = kind;

        public Type ReplyType { get; } = replyType;

        public RecordDecoder Decode { get; } = decode;

        public Action<object> Handler { get; } = handler;

        public volatile bool Removed;

        public bool OwnerGone => owner switch
        {
            Component c => c.IsDestroyed,
            GameObject g => g.IsDestroyed,
            _ => false,
        };

        public void Dispose() => channel.Remove(this);
    }

    private delegate object? RecordDecoder(ReadOnlySpan<byte> utf8, out string? error);
}
