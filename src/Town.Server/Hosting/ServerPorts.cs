using System.Globalization;
using System.Net;
using System.Net.Sockets;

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

    /// <summary>
    /// A port free now on <paramref name="address"/>, for a listener whose port must be known before it binds (an
    /// Orleans silo advertises the one it is given; a test restarts a server on the same ports): below the range
    /// the system hands out for port 0 and outgoing connections, so other listeners starting meanwhile do not take it.
    /// </summary>
    public static int FreeBelowEphemeral(IPAddress address)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(12000, 32000);
            try
            {
                using var probe = new TcpListener(address, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        using var any = new TcpListener(address, 0);
        any.Start();
        var last = ((IPEndPoint)any.LocalEndpoint).Port;
        any.Stop();
        return last;
    }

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
