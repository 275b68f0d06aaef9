using Microsoft.Extensions.Logging;
using Town.Client.Platform;

namespace Town.Desktop;

/// <summary>The desktop program's settings after reading appsettings.json, TOWN_… variables and the command line.</summary>
public sealed record DesktopOptions
{
    public string? Host { get; init; }

    public string? Token { get; init; }

    public string? Account { get; init; }

    public string? DataDir { get; init; }

    public string? TrustedRoot { get; init; }

    public string Balance { get; init; } = "default";

    /// <summary>The embedded server's clothes drop chance over its balance's.</summary>
    public double? DropChance { get; init; }

    public int? ApiPort { get; init; }

    public int? GamePort { get; init; }

    public int? CasinoPort { get; init; }

    public int? CafePort { get; init; }

    public int? RadioPort { get; init; }

    public int? Radio5Port { get; init; }

    public string? Quality { get; init; }

    /// <summary>Street traffic and passers-by; off keeps the streets still.</summary>
    public bool StreetLife { get; init; } = true;

    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>The local advert service: how long an advert plays and which step fails on purpose.</summary>
    public LocalAdOptions Adverts { get; init; } = new();

    /// <summary>The program's own settings file it was read from and writes the player's choices to.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>True when no host is given: the program runs the server itself.</summary>
    public bool IsEmbedded => string.IsNullOrWhiteSpace(Host);

    /// <summary>The account the embedded server signs in: the setting, else the operating-system user name.</summary>
    public string EffectiveAccount => string.IsNullOrWhiteSpace(Account) ? Environment.UserName : Account.Trim();

    /// <summary>The embedded server's data: the setting, else the user's data directory + town/.</summary>
    public string EffectiveDataDir => string.IsNullOrWhiteSpace(DataDir)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "town")
        : Path.GetFullPath(DataDir);
}
