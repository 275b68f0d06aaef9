namespace Town.Client.Core;

/// <summary>
/// Where the game server is: one host, and port overrides that are used only when set (tests, unusual
/// deployments). Held per game in <c>Game.Values</c>; the composition fills it before the login.
/// </summary>
public sealed class EndpointSettings
{
    public const int StandardApiPort = 1993;
    public const int StandardGamePort = 1996;
    public const int StandardCasinoPort = 2020;
    public const int StandardCafePort = 2021;
    public const int StandardRadioPort = 1404;
    public const int StandardRadio5Port = 1402;

    /// <summary>The game server's host; without one there is no endpoint.</summary>
    public string? Host { get; set; }

    /// <summary>HTTPS API.</summary>
    public int? ApiPort { get; set; }

    /// <summary>Main and event sockets.</summary>
    public int? GamePort { get; set; }

    public int? CasinoPort { get; set; }

    public int? CafePort { get; set; }

    /// <summary>Radio of cafe rooms 1 to 4.</summary>
    public int? RadioPort { get; set; }

    /// <summary>Radio of cafe room 5.</summary>
    public int? Radio5Port { get; set; }

    /// <summary>
    /// Whether the sockets use TLS (wss). Unset: plain ws on a loopback host, wss on any other, where the
    /// server serves them over TLS.
    /// </summary>
    public bool? SocketsOverTls { get; set; }

    /// <summary>The one extra root the server's certificate may end at, for the sockets over TLS (the HTTPS client has its own).</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TrustedRoot { get; set; }

    /// <summary>True when the sockets of this host go over TLS.</summary>
    internal bool UsesSocketTls(string host) => SocketsOverTls ?? !IsLoopback(host);

    /// <summary>"localhost", or an IP address of the loopback range (127.0.0.0/8, ::1), brackets allowed.</summary>
    internal static bool IsLoopback(string host)
    {
        var name = host.Trim();
        if (name.StartsWith('[') && name.EndsWith(']')) name = name[1..^1];
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(name, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    /// <summary>An override outside 1 to 65535 is no override.</summary>
    internal static int Pick(int? overridePort, int standard) =>
        overridePort is >= 1 and <= 65535 ? overridePort.Value : standard;
}
