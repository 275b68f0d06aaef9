using System.Globalization;

namespace Town.Server;

/// <summary>
/// The caps of the listeners. Every one is a setting (appsettings "Limits", TOWN_LIMITS__…, or
/// --limit-NAME on the command line); the defaults suit one machine serving real players, and tests
/// with many clients on one address raise them.
/// </summary>
public sealed class ListenerLimits
{
    /// <summary>How long a main or cafe socket may stay open without naming a valid session.</summary>
    public TimeSpan IdentifyGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Event and casino sockets that have not named a session, per remote address.</summary>
    public int MaxUnnamedPerAddress { get; set; } = 32;

    /// <summary>Event and casino sockets that have not named a session, in all.</summary>
    public int MaxUnnamed { get; set; } = 4096;

    /// <summary>Main and cafe sockets from one remote address still within their grace time.</summary>
    public int MaxIdentifyingPerAddress { get; set; } = 32;

    public TimeSpan TlsHandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a new connection may take to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often an open socket is pinged.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a ping may go unanswered before its socket is cut off (and a cafe place it held is freed).</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Open sockets of one player over all endpoints.</summary>
    public int MaxSocketsPerPlayer { get; set; } = 8;

    /// <summary>Chat lines a player may send at once (global and cafe together).</summary>
    public int ChatBurst { get; set; } = 1;

    /// <summary>Chat lines a player regains per second after a burst.</summary>
    public double ChatPerSecond { get; set; } = 0.5;

    /// <summary>Messages one connection may send per second; the rest are dropped.</summary>
    public int MessagesPerSecond { get; set; } = 50;

    /// <summary>Largest socket message accepted; a larger one closes its connection.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Open connections of all listeners; 0 derives it from the process's file descriptor limit.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Refusal log lines per window; the rest are counted and reported with the next line.</summary>
    public int RefusalLogLines { get; set; } = 20;

    public TimeSpan RefusalLogWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The settings by name, as the command line and configuration spell them.</summary>
    internal static IReadOnlyList<(string Name, Func<ListenerLimits, string> Get, Func<ListenerLimits, string, bool> Set)> Settings { get; } =
    [
        Seconds("identify-grace-seconds", l => l.IdentifyGrace, (l, v) => l.IdentifyGrace = v),
        Count("max-unnamed-per-address", l => l.MaxUnnamedPerAddress, (l, v) => l.MaxUnnamedPerAddress = v),
        Count("max-unnamed", l => l.MaxUnnamed, (l, v) => l.MaxUnnamed = v),
        Count("max-identifying-per-address", l => l.MaxIdentifyingPerAddress, (l, v) => l.MaxIdentifyingPerAddress = v),
        Seconds("tls-handshake-seconds", l => l.TlsHandshakeTimeout, (l, v) => l.TlsHandshakeTimeout = v),
        Seconds("request-headers-seconds", l => l.RequestHeadersTimeout, (l, v) => l.RequestHeadersTimeout = v),
        Seconds("keep-alive-seconds", l => l.KeepAliveInterval, (l, v) => l.KeepAliveInterval = v),
        Seconds("keep-alive-timeout-seconds", l => l.KeepAliveTimeout, (l, v) => l.KeepAliveTimeout = v),
        Count("max-sockets-per-player", l => l.MaxSocketsPerPlayer, (l, v) => l.MaxSocketsPerPlayer = v),
        Count("chat-burst", l => l.ChatBurst, (l, v) => l.ChatBurst = v),
        ("chat-per-second", l => l.ChatPerSecond.ToString(CultureInfo.InvariantCulture), (l, text) =>
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0 || !double.IsFinite(v)) return false;
            l.ChatPerSecond = v;
            return true;
        }),
        Count("messages-per-second", l => l.MessagesPerSecond, (l, v) => l.MessagesPerSecond = v),
        Count("max-message-bytes", l => l.MaxMessageBytes, (l, v) => l.MaxMessageBytes = v),
        ("max-connections", l => l.MaxConnections.ToString(CultureInfo.InvariantCulture), (l, text) =>
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return false;
            l.MaxConnections = v;
            return true;
        }),
        Count("refusal-log-lines", l => l.RefusalLogLines, (l, v) => l.RefusalLogLines = v),
        Seconds("refusal-log-seconds", l => l.RefusalLogWindow, (l, v) => l.RefusalLogWindow = v),
    ];

    /// <summary>Why these limits cannot be used, or null.</summary>
    internal string? Problem()
    {
        if (IdentifyGrace <= TimeSpan.Zero || TlsHandshakeTimeout <= TimeSpan.Zero || RequestHeadersTimeout <= TimeSpan.Zero
            || RefusalLogWindow <= TimeSpan.Zero || KeepAliveInterval <= TimeSpan.Zero || KeepAliveTimeout <= TimeSpan.Zero) return "every time limit must be above zero";
        if (MaxUnnamedPerAddress < 1 || MaxUnnamed < 1 || MaxIdentifyingPerAddress < 1 || MaxSocketsPerPlayer < 1 || ChatBurst < 1 || MessagesPerSecond < 1
            || MaxMessageBytes < 256 || RefusalLogLines < 1 || MaxConnections < 0) return "every cap must be at least 1";
        if (!(ChatPerSecond > 0) || !double.IsFinite(ChatPerSecond)) return "chat-per-second must be above zero";
        return null;
    }

    /// <summary>One line naming every cap, for the start-up log.</summary>
    public override string ToString() => string.Join(", ", Settings.Select(s => s.Name + " " + s.Get(this)));

    private static (string, Func<ListenerLimits, string>, Func<ListenerLimits, string, bool>) Count(
        string name, Func<ListenerLimits, int> get, Action<ListenerLimits, int> set) =>
        (name, l => get(l).ToString(CultureInfo.InvariantCulture), (l, text) =>
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1) return false;
            set(l, v);
            return true;
        });

    private static (string, Func<ListenerLimits, string>, Func<ListenerLimits, string, bool>) Seconds(
        string name, Func<ListenerLimits, TimeSpan> get, Action<ListenerLimits, TimeSpan> set) =>
        (name, l => get(l).TotalSeconds.ToString(CultureInfo.InvariantCulture), (l, text) =>
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || v > 86400) return false;
            set(l, TimeSpan.FromSeconds(v));
            return true;
        });
}
