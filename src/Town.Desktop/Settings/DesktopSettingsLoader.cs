/*
 * Turns the layered settings into one DesktopOptions, or into null with a message in error. Load
 * checks the shape of the command line, builds the merged configuration, then converts the values
 * one by one, and the first bad one ends the call. DesktopOptions is an immutable record, so each
 * step replaces it with a changed copy. OptionTable ties switches, environment names and
 * configuration keys together. The token file comes late because the closing check, that a host
 * has a token, depends on it.
 */
using System.Collections;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Town.Client.Platform;

namespace Town.Desktop;

/// <summary>
/// Reads the settings: appsettings.json beside the program, then the player's own desktop.json, then TOWN_…
/// environment variables, then the command line, each overriding the one before. Bad values are a one-line
/// error, never a stack trace.
/// </summary>
public static class DesktopSettingsLoader
{
    /// <summary>
    /// A null environment adds no layer, a null settingsFolder means the program's own folder, and
    /// a null userSettingsFile means the default path.
    /// </summary>
    public static DesktopOptions? Load(string[] args, IDictionary? environment, string? settingsFolder, out string? error, string? userSettingsFile = null)
    {
        error = CheckArguments(args);
        if (error is not null) return null;

        // Looks up the table's names alone and stores them under configuration keys, so
        // TOWN_API_PORT arrives as ApiPort and a misspelt TOWN_ variable is ignored.
        var fromEnvironment = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (environment is not null)
            foreach (var o in OptionTable.All)
                if (environment[o.EnvironmentName] is string v) fromEnvironment[o.Key] = v;

        var user = userSettingsFile ?? DesktopSettingsFile.DefaultPath();
        // Without this map --api-port would be stored as "api-port", a key nothing here reads.
        var switches = OptionTable.All.ToDictionary(o => o.Switch, o => o.Key, StringComparer.OrdinalIgnoreCase);
        IConfiguration config;
        try
        {
            var builder = new ConfigurationBuilder()
                .SetBasePath(settingsFolder ?? AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false);
            // The base path is another folder, so this file gets a provider rooted in its own.
            // PhysicalFileProvider throws when its folder is missing, and the existence check
            // keeps a first run from ending in that error.
            if (File.Exists(user))
                builder.AddJsonFile(new PhysicalFileProvider(Path.GetDirectoryName(Path.GetFullPath(user))!), Path.GetFileName(user), optional: true, reloadOnChange: false);
            config = builder
                .AddInMemoryCollection(fromEnvironment)
                .AddCommandLine(args, switches)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            error = $"The settings could not be read: {e.Message}";
            return null;
        }

        // Blank text counts as not set, but a blank in a higher layer still hides the value below
        // it: an empty TOWN_QUALITY gives null even if appsettings.json names a level.
        string? Text(string key) => config[key] is { } s && !string.IsNullOrWhiteSpace(s) ? s.Trim() : null;

        var options = new DesktopOptions
        {
            Host = Text("Host"),
            Token = Text("Token"),
            Account = Text("Account"),
            DataDir = Text("DataDir"),
            TrustedRoot = Text("TrustedRoot"),
            Balance = Text("Balance") ?? "default",
            Quality = Text("Quality"),
            SettingsFile = user,
        };

        foreach (var (key, apply) in PortSetters())
        {
            if (Text(key) is not { } raw) continue;
            if (!int.TryParse(raw, out var port) || port < 0 || port > 65535)
            {
                error = $"{Switch(key)} must be a port number from 0 to 65535, not \"{raw}\".";
                return null;
            }
            options = apply(options, port);
        }

        if (Text("DropChance") is { } chanceText)
        {
            // The number style admits no sign or exponent, so "0.25" passes while "-0.1" and
            // "1e-1" fail. The range is tested as a negated match because NaN fails every
            // comparison and is thereby rejected too.
            if (!double.TryParse(chanceText, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var chance) || !(chance is >= 0 and <= 1))
            {
                error = $"--drop-chance must be a number from 0 to 1, not \"{chanceText}\".";
                return null;
            }
            options = options with { DropChance = chance };
        }

        if (Text("StreetLife") is { } streetLife)
        {
            if (!bool.TryParse(streetLife, out var shown))
            {
                error = $"--street-life must be true or false, not \"{streetLife}\".";
                return null;
            }
            options = options with { StreetLife = shown };
        }

        if (Text("LogLevel") is { } level)
        {
            // Enum.TryParse also takes any number: "2" is accepted as Information, while "99"
            // parses and is stopped by IsDefined.
            if (!Enum.TryParse<LogLevel>(level, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
            {
                error = $"--log-level must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not \"{level}\".";
                return null;
            }
            options = options with { LogLevel = parsed };
        }

        if (Text("AdvertSeconds") is { } seconds)
        {
            // NaN would slip past both range comparisons, hence the IsFinite test; 600 itself is
            // accepted, 0 is not.
            if (!double.TryParse(seconds, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
                || !double.IsFinite(s) || s <= 0 || s > 600)
            {
                error = $"--advert-seconds must be a number of seconds above 0 and at most 600, not \"{seconds}\".";
                return null;
            }
            options = options with { Adverts = options.Adverts with { Seconds = s } };
        }

        if (Text("AdvertFailure") is { } failure)
        {
            // Unlike the log level, a number is refused here even when it matches a defined
            // member.
            if (!Enum.TryParse<LocalAdFailure>(failure, ignoreCase: true, out var f) || !Enum.IsDefined(f) || int.TryParse(failure, out _))
            {
                error = $"--advert-failure must be none, load or show, not \"{failure}\".";
                return null;
            }
            options = options with { Adverts = options.Adverts with { Failure = f } };
        }

        if (Text("TokenFile") is { } tokenFile)
        {
            // Token holds the merged value, so a token from any layer conflicts with a token file
            // from any other.
            if (options.Token is not null)
            {
                error = "Give --token or --token-file, not both.";
                return null;
            }
            // Read fills error itself when it gives null and clears it on success.
            if (TokenFile.Read(tokenFile, out error) is not { } token) return null;
            options = options with { Token = token };
        }

        if (!options.IsEmbedded && options.Token is null)
        {
            error = "--host needs --token or --token-file: run that server's token command for your account and pass what it prints.";
            return null;
        }
        return options;
    }

    /// <summary>
    /// First throws when no entry has the key, so every key in PortSetters must also stand in
    /// OptionTable.
    /// </summary>
    private static string Switch(string key) => OptionTable.All.First(o => o.Key == key).Switch;

    /// <summary>
    /// Pairs each port's key with the copy that sets it; the order decides which of several bad
    /// ports is reported.
    /// </summary>
    private static IEnumerable<(string Key, Func<DesktopOptions, int, DesktopOptions> Apply)> PortSetters()
    {
        yield return ("ApiPort", (o, p) => o with { ApiPort = p });
        yield return ("GamePort", (o, p) => o with { GamePort = p });
        yield return ("CasinoPort", (o, p) => o with { CasinoPort = p });
        yield return ("CafePort", (o, p) => o with { CafePort = p });
        yield return ("RadioPort", (o, p) => o with { RadioPort = p });
        yield return ("Radio5Port", (o, p) => o with { Radio5Port = p });
    }

    /// <summary>Every argument is a known switch followed by its value (or <c>--switch=value</c>).</summary>
    private static string? CheckArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var name = arg.Split('=', 2)[0];
            if (OptionTable.FindSwitch(name) is null)
                return arg.StartsWith('-')
                    ? $"Unknown option {name}. Known: {string.Join(' ', OptionTable.All.Select(o => o.Switch))}."
                    : $"Unexpected argument \"{arg}\"; options are given as --name value.";
            if (arg.Contains('=')) continue;
            // A known switch is not taken as a value: "--host --token x" reports that --host needs
            // one. Other text with a dash passes, so "--drop-chance -1" reaches the range check.
            if (i + 1 >= args.Length || OptionTable.FindSwitch(args[i + 1]) is not null)
                return $"{name} needs a value.";
            // Steps over the value, which would otherwise be checked as a switch itself.
            i++;
        }
        return null;
    }
}
