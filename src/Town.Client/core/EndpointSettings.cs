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

    /// <summary>An override outside 1 to 65535 is no override.</summary>
    internal static int Pick(int? overridePort, int standard) =>
        overridePort is >= 1 and <= 65535 ? overridePort.Value : standard;
}
