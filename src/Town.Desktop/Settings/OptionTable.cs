/*
 * Holds the list of settings that DesktopSettingsLoader works from: switches to recognise
 * arguments, keys to read the configuration, and environment names derived from the switches. An
 * entry added here is accepted on the command line at once, but has an effect only when the loader
 * also reads its key.
 */
namespace Town.Desktop;

/// <summary>The desktop program's settings.</summary>
public static class OptionTable
{
    /// <summary>
    /// Switches must differ by more than case, since the loader builds a case-insensitive
    /// dictionary from them and a duplicate would throw. Keys must match the strings the loader
    /// asks for. The order is the one shown in the unknown-option message.
    /// </summary>
    public static IReadOnlyList<OptionDefinition> All { get; } =
    [
        new("--host", "Host", "play against that server and start none"),
        new("--token", "Token", "sign-in token for --host (from that server's token command)", IsSecret: true),
        new("--token-file", "TokenFile", "a file holding the sign-in token for --host, kept out of the process list"),
        new("--account", "Account", "local account of the embedded server (default: the OS user name)"),
        new("--data-dir", "DataDir", "the embedded server's data (default: the user's data directory + town/)"),
        new("--trusted-root", "TrustedRoot", "one extra trusted root certificate (default: the embedded server's own)"),
        new("--balance", "Balance", "the embedded server's balance profile (default, quick)"),
        new("--drop-chance", "DropChance", "the embedded server's chance from 0 to 1 that a harvest drops clothing (default: the balance's)"),
        new("--api-port", "ApiPort", "HTTPS API port (1993)"),
        new("--game-port", "GamePort", "main and event socket port (1996)"),
        new("--casino-port", "CasinoPort", "casino socket port (2020)"),
        new("--cafe-port", "CafePort", "cafe socket port (2021)"),
        new("--radio-port", "RadioPort", "radio stream port for rooms 1-4 (1404)"),
        new("--radio5-port", "Radio5Port", "radio stream port for room 5 (1402)"),
        new("--quality", "Quality", "graphics quality level"),
        new("--street-life", "StreetLife", "motorbikes and passers-by in the streets: true or false (true)"),
        new("--log-level", "LogLevel", "log level (Information)"),
        new("--advert-seconds", "AdvertSeconds", "how long the local advert plays (5)"),
        new("--advert-failure", "AdvertFailure", "make the local advert fail: none, load or show (none)"),
    ];

    /// <summary>
    /// Compares the whole text without regard to case: "--HOST" finds the host entry, a shortened
    /// "--hos" gives null.
    /// </summary>
    public static OptionDefinition? FindSwitch(string arg) =>
        All.FirstOrDefault(o => string.Equals(o.Switch, arg, StringComparison.OrdinalIgnoreCase));
}
