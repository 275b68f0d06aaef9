using Microsoft.Extensions.Logging;

namespace Town.Server;

/// <summary>How to run a Town server. A port of 0 picks a free one (see <see cref="TownServerHost"/> for the bound ones).</summary>
public sealed class TownServerOptions
{
    public const int DefaultApiPort = 1993;
    public const int DefaultGamePort = 1996;
    public const int DefaultCasinoPort = 2020;
    public const int DefaultCafePort = 2021;
    public const int DefaultRadioPort = 1404;
    public const int DefaultRadio5Port = 1402;

    /// <summary>Where the database, the certificate and the signing secret live.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>The IP address to bind.</summary>
    public string Address { get; set; } = "127.0.0.1";

    public int ApiPort { get; set; } = DefaultApiPort;

    public int GamePort { get; set; } = DefaultGamePort;

    public int CasinoPort { get; set; } = DefaultCasinoPort;

    public int CafePort { get; set; } = DefaultCafePort;

    public int RadioPort { get; set; } = DefaultRadioPort;

    public int Radio5Port { get; set; } = DefaultRadio5Port;

    /// <summary>The operators' endpoint (admin grant), always on loopback; 0, the default, picks a free port. The bound one is written to DATA/admin.port.</summary>
    public int AdminPort { get; set; }

    /// <summary>The six ports together.</summary>
    public ServerPorts Ports
    {
        get => new(ApiPort, GamePort, CasinoPort, CafePort, RadioPort, Radio5Port);
        set => (ApiPort, GamePort, CasinoPort, CafePort, RadioPort, Radio5Port) = (value.Api, value.Game, value.Casino, value.Cafe, value.Radio, value.Radio5);
    }

    /// <summary>The listeners' caps.</summary>
    public ListenerLimits Limits { get; set; } = new();

    /// <summary>
    /// Serve the sockets over TLS even on loopback (as they always are on another address). For tests of
    /// the remote form on a machine with no other address.
    /// </summary>
    public bool SocketsOverTls { get; set; }

    /// <summary>Joins a cluster of silos (see <see cref="ClusterSettings"/>); null, the default, serves alone.</summary>
    public ClusterSettings? Cluster { get; set; }

    /// <summary>
    /// Where the town is kept: null or empty for SQLite in the data directory (the default), or a PostgreSQL
    /// database as <c>postgres://USER@HOST:PORT/DB</c>. The address holds no password (see <see cref="StorePassword"/>).
    /// </summary>
    public string? Store { get; set; }

    /// <summary>The PostgreSQL store's password; when null, PGPASSWORD or a pgpass file gives it. Never logged.</summary>
    public string? StorePassword { get; set; }

    /// <summary>How the database writer commits: many commands to one commit (the default), or one each.</summary>
    public WriteCommits Commits { get; set; } = WriteCommits.Group;

    /// <summary>Balance profile: "default" or "quick".</summary>
    public string Balance { get; set; } = "default";

    /// <summary>How long a sign-in token is accepted after it was made (12 hours by default, at most a year).</summary>
    public TimeSpan SignInTokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>The client version the login reports; by default this build's own version.</summary>
    public string? ClientVersion { get; set; }

    /// <summary>Whether a client of another version must not enter.</summary>
    public bool RequireClientVersion { get; set; }

    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>The clock of every time rule; tests pass one they can advance.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>The source of chance (clothes drops, the lucky wheel); tests pass a fixed one.</summary>
    public Random? Random { get; set; }

    /// <summary>Runs or stops the lucky wheel event over the balance's setting; null keeps the balance's.</summary>
    public bool? WheelEvent { get; set; }

    /// <summary>The chance (0 to 1) that a harvest drops a piece of clothing, over the balance's; null keeps the balance's.</summary>
    public double? ClothesDropChance { get; set; }

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "town");

    /// <summary>The version of this build, as the client reports its own.</summary>
    public static string BuildVersion()
    {
        // Read from the file's metadata: listing the assembly's attributes would load every library that
        // declares one (the cluster's), which a single process never uses.
        var location = typeof(TownServerOptions).Assembly.Location;
        var info = location.Length == 0 ? null : System.Diagnostics.FileVersionInfo.GetVersionInfo(location).ProductVersion;
        if (string.IsNullOrEmpty(info)) return typeof(TownServerOptions).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
