using Microsoft.Extensions.Logging;
using Town.Client.Core;

namespace Town.Client.Platform;

/// <summary>What a program hands the client when it puts a game together: where the server is, and its own services.</summary>
public sealed class ClientCompositionOptions
{
    /// <summary>The game server's host; every address is built from it.</summary>
    public required string Host { get; init; }

    /// <summary>Port overrides, each only when set (tests, embedded servers on free ports, unusual deployments).</summary>
    public int? ApiPort { get; init; }

    public int? GamePort { get; init; }

    public int? CasinoPort { get; init; }

    public int? CafePort { get; init; }

    public int? RadioPort { get; init; }

    public int? Radio5Port { get; init; }

    /// <summary>The one extra trusted root of the server's certificate, for sockets over TLS (wss).</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TrustedRoot { get; init; }

    /// <summary>The HTTPS client of the login and the loading.</summary>
    public required IHttpClient Http { get; init; }

    /// <summary>The sign-in that gives the login its access token.</summary>
    public required ISignInService SignIn { get; init; }

    /// <summary>The rewarded-advert service; without one the game shows no adverts.</summary>
    public IRewardedAdService? Adverts { get; init; }

    /// <summary>Where the client's log lines go; none keeps them silent.</summary>
    public ILoggerFactory? Loggers { get; init; }

    /// <summary>Street traffic and passers-by; off keeps the streets still.</summary>
    public bool StreetLife { get; init; } = true;

    internal void ApplyTo(EndpointSettings endpoints)
    {
        endpoints.Host = Host;
        endpoints.ApiPort = ApiPort;
        endpoints.GamePort = GamePort;
        endpoints.CasinoPort = CasinoPort;
        endpoints.CafePort = CafePort;
        endpoints.RadioPort = RadioPort;
        endpoints.Radio5Port = Radio5Port;
        endpoints.TrustedRoot = TrustedRoot;
    }
}
