using System.Globalization;

namespace Town.Server;

/// <summary>
/// One port per listener: the settings ask for them (0 picks a free one) and a running server reports
/// the ones it bound. Every place that deals with ports goes through this one record.
/// </summary>
public readonly record struct ServerPorts(int Api, int Game, int Casino, int Cafe, int Radio, int Radio5)
{
    public static ServerPorts Standard { get; } = new(1993, 1996, 2020, 2021, 1404, 1402);

    /// <summary>Every port 0: what tests ask for.</summary>
    public static ServerPorts AnyFree { get; } = default;

    public static IReadOnlyList<ServerListener> Listeners { get; } = Enum.GetValues<ServerListener>();

    public int this[ServerListener listener] => listener switch
    {
        ServerListener.Api => Api,
        ServerListener.Game => Game,
        ServerListener.Casino => Casino,
        ServerListener.Cafe => Cafe,
        ServerListener.Radio => Radio,
        ServerListener.Radio5 => Radio5,
        _ => throw new ArgumentOutOfRangeException(nameof(listener)),
    };

    public ServerPorts With(ServerListener listener, int port) => listener switch
    {
        ServerListener.Api => this with { Api = port },
        ServerListener.Game => this with { Game = port },
        ServerListener.Casino => this with { Casino = port },
        ServerListener.Cafe => this with { Cafe = port },
        ServerListener.Radio => this with { Radio = port },
        ServerListener.Radio5 => this with { Radio5 = port },
        _ => throw new ArgumentOutOfRangeException(nameof(listener)),
    };

    /// <summary>The listener's name in settings and messages: "api", "game", "casino", "cafe", "radio", "radio5".</summary>
    public static string NameOf(ServerListener listener) => listener.ToString().ToLowerInvariant();

    /// <summary>The command-line option of the listener's port, e.g. "casino-port".</summary>
    public static string OptionOf(ServerListener listener) => NameOf(listener) + "-port";

    /// <summary>Why these ports cannot be asked for (out of range, or two listeners on one port), or null.</summary>
    public string? Problem()
    {
        var seen = new Dictionary<int, ServerListener>();
        foreach (var listener in Listeners)
        {
            var port = this[listener];
            if (port is < 0 or > 65535) return $"{NameOf(listener)} port {port} is out of range";
            if (port == 0) continue;
            if (seen.TryGetValue(port, out var other)) return $"{NameOf(other)} and {NameOf(listener)} ports are both {port}";
            seen[port] = listener;
        }
        return null;
    }

    public override string ToString()
    {
        var ports = this;
        return string.Join(", ", Listeners.Select(l => NameOf(l) + " " + ports[l].ToString(CultureInfo.InvariantCulture)));
    }
}
