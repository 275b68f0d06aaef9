/*
 * Turns the program's arguments into a filled TownServerOptions, a log level and, for the two
 * verbs, a token account or a grant request. Parse takes the verb off first, checks each remaining
 * option's name and rewrites it as a name and value pair, then layers those pairs over the
 * settings file and the environment. Apply reads the merged result, validates one setting after
 * another and writes it into Options. The first problem stops the work through Fail, which records
 * a message and hands back the same object. A caller therefore has to look at Error before using
 * anything else, since Options may be half filled by then.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Town.Server.Storage;

namespace Town.Server.Hosting;

/// <summary>
/// The server program's settings: appsettings.json, TOWN_* environment variables and the command line,
/// the last winning. Only known options are accepted, so a typing mistake is an error, not a default.
/// </summary>
internal sealed class ServerCommandLine
{
    /// <summary>
    /// Put before a ListenerLimits setting's name to form its option, both in the list of known
    /// names and when Apply looks the value up.
    /// </summary>
    private const string LimitPrefix = "limit-";
    // Read from appsettings.json or TOWN_STORE_PASSWORD only: a command line is visible to every user of the machine.
    private const string StorePassword = "store-password";

    /// <summary>
    /// Names that Parse accepts, without the leading dashes and compared case-sensitively. The port
    /// and limit options are derived from ServerPorts and ListenerLimits, so a new listener or
    /// limit gets its option here without an edit; any other new setting needs a name in this list
    /// and a matching read in Apply. "level" and "gold" pass this check for every verb, and Apply
    /// then refuses them without a grant.
    /// </summary>
    private static readonly string[] Known =
    [
        "data-dir", "balance", "address", "log-level", "client-version", "require-version", "token-hours", "drop-chance", "commits", "store", "cluster", "cluster-id", "silo-port", "gateway-port", "admin-port", "level", "gold",
        .. ServerPorts.Listeners.Select(ServerPorts.OptionOf),
        .. ListenerLimits.Settings.Select(s => LimitPrefix + s.Name),
    ];

    /// <summary>
    /// Filled in place by Apply; a setting that is absent or empty keeps the default that
    /// TownServerOptions gives it.
    /// </summary>
    public TownServerOptions Options { get; } = new();

    /// <summary>
    /// Stays at Information unless "log-level" or the Logging:LogLevel:Default entry names another
    /// level.
    /// </summary>
    public LogLevel LogLevel { get; private set; } = LogLevel.Information;

    /// <summary>The account of the "token" verb, or null when the program should serve.</summary>
    public string? TokenAccount { get; private set; }

    /// <summary>The "admin grant" verb's request (account, level, gold), or null when the program should serve.</summary>
    public (string Account, int? Level, long? Gold)? Grant { get; private set; }

    /// <summary>
    /// Null after a successful parse, otherwise the message of the first check that failed, as
    /// every failure returns at once.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Reads the optional verb, then the options, and leaves the checking of values to Apply. Wrong
    /// input is reported through Error on the returned object, which is never null.
    /// </summary>
    public static ServerCommandLine Parse(string[] args)
    {
        var result = new ServerCommandLine();
        var rest = new List<string>();
        var i = 0;
        if (args.Length > 0 && args[0] == "token")
        {
            // A name starting with "--" is taken for an option, so "token --data-dir X" gives the
            // usage text instead of an account called "--data-dir".
            if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
                return result.Fail("usage: token NAME [--data-dir DIR]");
            result.TokenAccount = args[1];
            i = 2;
        }
        else if (args.Length > 0 && args[0] == "admin")
        {
            if (args.Length < 3 || args[1] != "grant" || args[2].StartsWith("--", StringComparison.Ordinal))
                return result.Fail("usage: admin grant NAME [--level N] [--gold N] [--data-dir DIR]");
            // Level and gold are still unknown here; Apply replaces this tuple once it has parsed
            // them.
            result.Grant = (args[2], null, null);
            i = 3;
        }
        // Starts behind the verb and its name: at 2 for "token NAME", at 3 for "admin grant NAME",
        // at 0 when the program should serve.
        for (; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) return result.Fail($"unexpected argument '{arg}'");
            var name = arg[2..];
            string? value = null;
            // Splits at the first '=' alone, so "--data-dir=a=b" gives the name "data-dir" and the
            // value "a=b". "--address=" gives an empty value rather than null, so the next
            // argument is not consumed and Apply leaves the default address in place.
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            // Tested before the list of known names, which lacks this option, so that the user
            // learns where the password belongs. The message does not repeat the value.
            if (name == StorePassword)
                return result.Fail("the store's password is never given on the command line: set PGPASSWORD, a pgpass file or TOWN_STORE_PASSWORD");
            if (!Known.Contains(name, StringComparer.Ordinal)) return result.Fail($"unknown option '--{name}'");
            // "--cluster" alone is a switch; "--cluster true|false" also works.
            if (value is null && name == "cluster" && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))) value = "true";
            if (value is null)
            {
                if (i + 1 >= args.Length) return result.Fail($"option '--{name}' needs a value");
                value = args[++i];
            }
            // Every option ends up as two entries, whichever way it was written, which is a form
            // AddCommandLine understands. When an option is repeated, the later pair wins.
            rest.Add("--" + name);
            rest.Add(value);
        }

        // The settings file is looked up beside the program, not in the working directory, and may
        // be missing. The environment provider strips the TOWN_ prefix from the names it loads.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("TOWN_")
            .AddCommandLine(rest.ToArray())
            .Build();
        // What to grant is said on the command line alone: a stray TOWN_GOLD must not change a player.
        return result.Apply(config, new ConfigurationBuilder().AddCommandLine(rest.ToArray()).Build());
    }

    /// <summary>
    /// Receives the merged settings and, apart from them, the command line alone, which serves just
    /// level and gold. The order of the checks matters where one setting depends on another:
    /// "cluster" comes before the settings that belong to it, and the store before the rule that a
    /// cluster needs one.
    /// </summary>
    private ServerCommandLine Apply(IConfiguration config, IConfiguration commandLine)
    {
        // Environment variables are usually written with underscores, so the second lookup finds
        // TOWN_DATA_DIR, loaded as DATA_DIR, for "data-dir". Configuration keys ignore case.
        string? Get(string name) => config[name] ?? config[name.Replace('-', '_')];
        var o = Options;
        if (Get("data-dir") is { Length: > 0 } dir) o.DataDirectory = dir;
        if (Get("balance") is { Length: > 0 } balance) o.Balance = balance;
        if (Get("address") is { Length: > 0 } address) o.Address = address;
        if (Get("client-version") is { Length: > 0 } version) o.ClientVersion = version;
        if (Get("require-version") is { Length: > 0 } require)
        {
            if (!bool.TryParse(require, out var r)) return Fail($"require-version must be true or false, not '{require}'");
            o.RequireClientVersion = r;
        }
        if (Get("token-hours") is { Length: > 0 } hoursText)
        {
            // The invariant culture makes "1.5" mean an hour and a half on a machine of any
            // language. The style admits neither sign nor exponent nor spaces.
            if (!double.TryParse(hoursText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var hours)
                || hours <= 0 || hours > 8760)
                return Fail($"token-hours must be a number of hours above 0 and at most 8760, not '{hoursText}'");
            o.SignInTokenLifetime = TimeSpan.FromHours(hours);
        }
        if (Get("drop-chance") is { Length: > 0 } chanceText)
        {
            // Written as a negated range so that NaN, for which both comparisons are false, is
            // refused as well.
            if (!double.TryParse(chanceText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var chance) || !(chance is >= 0 and <= 1))
                return Fail($"drop-chance must be a number from 0 to 1, not '{chanceText}'");
            o.ClothesDropChance = chance;
        }
        if (Get("store") is { Length: > 0 } store)
        {
            if (!StoreAddress.TryParse(store, out _, out var storeError)) return Fail(storeError);
            o.Store = store;
        }
        if (Get(StorePassword) is { Length: > 0 } password) o.StorePassword = password;
        if (Get("cluster") is { Length: > 0 } clusterText)
        {
            if (!bool.TryParse(clusterText, out var cluster)) return Fail($"cluster must be true or false, not '{clusterText}'");
            // "false" passes the check and leaves the cluster setting as it was.
            if (cluster) o.Cluster = new ClusterSettings();
        }
        if (Get("cluster-id") is { Length: > 0 } clusterId)
        {
            if (o.Cluster is null) return Fail("--cluster-id belongs to --cluster");
            if (clusterId.Length > 100 || !clusterId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                return Fail("cluster-id must be 1 to 100 letters, digits, '-', '_' or '.'");
            o.Cluster.ClusterId = clusterId;
        }
        // Both ports follow the same rules, so the loop pairs each name with the assignment that
        // stores it. NumberStyles.None takes digits alone: "-1" does not parse, which is why just
        // the upper bound is tested.
        foreach (var (name, set) in new (string, Action<ClusterSettings, int>)[] { ("silo-port", (c, p) => c.SiloPort = p), ("gateway-port", (c, p) => c.GatewayPort = p) })
        {
            if (Get(name) is not { Length: > 0 } text) continue;
            if (o.Cluster is null) return Fail($"--{name} belongs to --cluster");
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                return Fail($"{name} must be a port number 0..65535, not '{text}'");
            set(o.Cluster, port);
        }
        if (o.Cluster is not null && string.IsNullOrEmpty(o.Store))
            return Fail("--cluster needs --store postgres://USER@HOST:PORT/DB: the silos share that store");
        if (Get("admin-port") is { Length: > 0 } adminText)
        {
            if (!int.TryParse(adminText, NumberStyles.None, CultureInfo.InvariantCulture, out var adminPort) || adminPort > 65535)
                return Fail($"admin-port must be a port number 0..65535, not '{adminText}'");
            o.AdminPort = adminPort;
        }
        // Null means the option was not given. An empty value such as "--level=" is not null, so
        // it reaches the number check below and is refused instead of being ignored.
        var levelText = commandLine["level"];
        var goldText = commandLine["gold"];
        if (Grant is { } grant)
        {
            int? newLevel = null;
            long? newGold = null;
            if (levelText is not null)
            {
                if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l < 1) return Fail($"level must be a whole number from 1, not '{levelText}'");
                newLevel = l;
            }
            if (goldText is not null)
            {
                if (!long.TryParse(goldText, NumberStyles.None, CultureInfo.InvariantCulture, out var g)) return Fail($"gold must be a whole number from 0, not '{goldText}'");
                newGold = g;
            }
            // A grant that changes nothing is an error; with one of the two given, the other stays
            // null in the request.
            if (newLevel is null && newGold is null) return Fail("admin grant needs --level N, --gold N or both");
            Grant = (grant.Account, newLevel, newGold);
        }
        else if (levelText is not null || goldText is not null) return Fail("--level and --gold belong to the admin grant verb");
        if (Get("commits") is { Length: > 0 } commits)
        {
            if (commits is not ("group" or "per-command")) return Fail($"commits must be group or per-command, not '{commits}'");
            o.Commits = commits == "group" ? WriteCommits.Group : WriteCommits.PerCommand;
        }
        foreach (var listener in ServerPorts.Listeners)
        {
            var name = ServerPorts.OptionOf(listener);
            if (Get(name) is not { Length: > 0 } text) continue;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                return Fail($"{name} must be a port number 0..65535, not '{text}'");
            // ServerPorts is an immutable record struct, so With returns a changed copy that has
            // to be stored back.
            o.Ports = o.Ports.With(listener, port);
        }
        foreach (var (name, _, set) in ListenerLimits.Settings)
        {
            // A limit can come from its own option or from the "Limits" section of the settings
            // file, the option being asked first. The setter parses the text itself and returns
            // false when it refuses it.
            var text = Get(LimitPrefix + name) ?? config["Limits:" + name];
            if (text is not { Length: > 0 }) continue;
            if (!set(o.Limits, text)) return Fail($"limit {name} must be a positive number, not '{text}'");
        }
        var level = Get("log-level") ?? config["Logging:LogLevel:Default"];
        if (level is { Length: > 0 })
        {
            if (!Enum.TryParse<LogLevel>(level, ignoreCase: true, out var parsed)) return Fail($"unknown log level '{level}'");
            LogLevel = parsed;
        }
        return this;
    }

    /// <summary>
    /// Returns this object so that a check can end Parse or Apply in a single statement.
    /// </summary>
    private ServerCommandLine Fail(string error)
    {
        Error = error;
        return this;
    }
}
