/*
 * Checks how the desktop program's settings are put together from arguments, environment
 * variables, appsettings.json and the program's own settings file, and how bad input is reported.
 * xUnit makes a new instance of the class for each test case, so each one gets its own temporary
 * folder from the constructor and loses it in Dispose. The helper Load is for input that must
 * succeed; tests of bad input call DesktopSettingsLoader directly and expect null options with the
 * reason in error. The environment is handed over as a dictionary instead of being set on the
 * process, so tests cannot disturb one another.
 */
using System.Collections;
using Microsoft.Extensions.Logging;

namespace Town.Desktop.Tests;

public sealed class DesktopSettingsLoaderTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep the folders of tests running side by side apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "town-settings-" + Guid.NewGuid().ToString("N")[..8]);

    public DesktopSettingsLoaderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Loads settings that must be valid and shows the loader's own error if they are not. A json
    /// text is written to appsettings.json and stays there, so later calls in the same test still
    /// read it.
    /// </summary>
    private DesktopOptions Load(string[] args, IDictionary? env = null, string? json = null)
    {
        if (json is not null) File.WriteAllText(Path.Combine(_folder, "appsettings.json"), json);
        // The last argument keeps the program's own settings file inside the test's folder.
        var options = DesktopSettingsLoader.Load(args, env ?? new Hashtable(), _folder, out var error, Path.Combine(_folder, DesktopSettingsFile.FileName));
        Assert.True(options is not null, error);
        return options;
    }

    [Fact]
    public void Command_line_overrides_environment_which_overrides_the_settings_file()
    {
        // The keys overlap on purpose. Account is in all three sources and ends as from-args;
        // ApiPort is 4000 here and 5000 in the environment, so 5000 wins; GamePort is 4001 here
        // and 6001 on the command line, so 6001 wins; Balance is only here and falls through.
        var json = """{ "Account": "from-file", "Balance": "quick", "ApiPort": 4000, "GamePort": 4001, "LogLevel": "Warning" }""";
        var env = new Hashtable { ["TOWN_ACCOUNT"] = "from-env", ["TOWN_API_PORT"] = "5000", ["TOWN_DATA_DIR"] = "/tmp/town-env" };
        // Covers both spellings of an option: name and value as two arguments, and joined by an
        // equals sign.
        var o = Load(["--account", "from-args", "--game-port=6001"], env, json);

        Assert.Equal("from-args", o.Account);
        Assert.Equal(5000, o.ApiPort);
        Assert.Equal(6001, o.GamePort);
        Assert.Equal("quick", o.Balance);
        Assert.Equal("/tmp/town-env", o.DataDir);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.True(o.IsEmbedded);
    }

    [Fact]
    public void A_quality_chosen_in_the_window_is_kept_in_the_programs_own_file_under_the_environment_and_command_line()
    {
        var file = new DesktopSettingsFile(Path.Combine(_folder, DesktopSettingsFile.FileName));
        File.WriteAllText(file.Path, """{ "Account": "kept" }""");
        // Save returns null when it succeeds. The second save must replace the first value and
        // leave the Account already in the file alone.
        Assert.Null(file.Save("Quality", "Fast"));
        Assert.Null(file.Save("Quality", "Good"));

        // The program's own file outranks appsettings.json, so Good beats Fastest, while Balance
        // still comes through because only appsettings.json has it.
        var o = Load([], json: """{ "Quality": "Fastest", "Balance": "quick" }""");
        Assert.Equal(("Good", "kept", "quick"), (o.Quality, o.Account, o.Balance));
        Assert.Equal(file.Path, o.SettingsFile);
        // Both files still hold a quality at this point, Good and Fastest, so this call and the
        // next show the environment and the command line each beating them.
        Assert.Equal("Beautiful", Load([], new Hashtable { ["TOWN_QUALITY"] = "Beautiful" }).Quality);
        Assert.Equal("Fantastic", Load(["--quality", "Fantastic"]).Quality);

        // A broken file is replaced by one that holds the choice.
        File.WriteAllText(file.Path, "not json");
        Assert.Null(file.Save("Quality", "Fast"));
        // Fast can only come from the rewritten file, since appsettings.json still says Fastest.
        Assert.Equal("Fast", Load([]).Quality);
    }

    [Fact]
    public void Defaults_are_the_embedded_server_the_user_name_and_the_user_data_folder()
    {
        var o = Load([]);
        Assert.True(o.IsEmbedded);
        Assert.Equal("default", o.Balance);
        Assert.Equal(Environment.UserName, o.EffectiveAccount);
        // The separator in front demands a folder named exactly town, not one whose name merely
        // ends that way.
        Assert.EndsWith(Path.DirectorySeparatorChar + "town", o.EffectiveDataDir);
        Assert.Null(o.ApiPort);
        Assert.Equal(LogLevel.Information, o.LogLevel);
        Assert.True(o.StreetLife);
        Assert.False(Load(["--street-life", "false"]).StreetLife);
        // The capital letter matters: it is how .NET writes a bool as text, and it must be
        // accepted like the lower-case form above.
        Assert.False(Load([], new Hashtable { ["TOWN_STREET_LIFE"] = "False" }).StreetLife);
    }

    [Fact]
    public void A_remote_host_takes_its_token()
    {
        var o = Load(["--host", "game.example", "--token", "abc.def"]);
        Assert.False(o.IsEmbedded);
        Assert.Equal("game.example", o.Host);
        Assert.Equal("abc.def", o.Token);
    }

    [Theory]
    [InlineData("abc.def\n")]
    [InlineData("abc.def\r\n")]
    [InlineData("abc.def")]
    public void A_token_file_gives_the_token_without_its_final_newline(string content)
    {
        var file = Path.Combine(_folder, "token");
        File.WriteAllText(file, content);

        Assert.Equal("abc.def", Load(["--host", "game.example", "--token-file", file]).Token);
        // The same file named through the environment must go through the same trimming.
        Assert.Equal("abc.def", Load(["--host", "game.example"], new Hashtable { ["TOWN_TOKEN_FILE"] = file }).Token);
    }

    /// <summary>
    /// Shaped like a token so that its middle part can be searched for in error messages, which
    /// must not repeat it.
    /// </summary>
    private const string Secret = "town1.c2VjcmV0.c2lnbmF0dXJl";

    /// <summary>
    /// Each row is a label, the file's content and a piece of the expected message. Null means that
    /// no file is made, and a single slash asks for a folder in its place.
    /// </summary>
    public static TheoryData<string, string?, string> BadTokenFiles => new()
    {
        { "missing", null, "does not exist" },
        { "empty", "", "is empty" },
        { "only a newline", "\n", "is empty" },
        { "a folder", "/", "cannot be read" },
        { "two lines", "Sign-in token for account 'an':\n" + Secret + "\n", "holds more than a token" },
        { "a blank inside", Secret + " x", "holds more than a token" },
        { "far too large", Secret + new string('A', 5000), "too large" },
    };

    [Theory]
    [MemberData(nameof(BadTokenFiles))]
    public void A_token_file_that_holds_no_token_is_one_clear_line_without_what_it_holds(string what, string? content, string expected)
    {
        // The label only names the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        var file = Path.Combine(_folder, "token");
        if (content == "/") Directory.CreateDirectory(file);
        else if (content is not null) File.WriteAllText(file, content);

        var options = DesktopSettingsLoader.Load(["--host", "game.example", "--token-file", file], new Hashtable(), _folder, out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        // The message has to open with the option and the quoted path, so the user knows which
        // file to look at.
        Assert.StartsWith("--token-file: \"" + file + "\"", error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain("c2VjcmV0", error);
    }

    [Fact]
    public void The_local_advert_plays_5_s_without_failing_unless_its_settings_say_otherwise()
    {
        // Compared with a new LocalAdOptions, so the default values are not repeated here.
        Assert.Equal(new Town.Client.Platform.LocalAdOptions(), Load([]).Adverts);
        // One setting comes from the command line and the other from the environment, so both
        // routes are covered.
        var o = Load(["--advert-seconds", "2.5"], new Hashtable { ["TOWN_ADVERT_FAILURE"] = "Show" });
        Assert.Equal((2.5, Town.Client.Platform.LocalAdFailure.Show), (o.Adverts.Seconds, o.Adverts.Failure));
    }

    [Fact]
    public void A_token_and_a_token_file_together_are_refused()
    {
        var file = Path.Combine(_folder, "token");
        File.WriteAllText(file, "abc.def\n");
        // The file exists and holds a well-formed token, so the refusal can only come from giving
        // both options.
        Assert.Null(DesktopSettingsLoader.Load(["--host", "h", "--token", "x.y", "--token-file", file], new Hashtable(), _folder, out var error));
        Assert.Equal("Give --token or --token-file, not both.", error);
    }

    /// <summary>
    /// Several rows sit where plain parsing would let a value through: 70000 is a valid int but
    /// above the highest port, 65535; NaN parses as a double; and .NET's enum parsing takes a
    /// number such as 2. In the row with --account followed by --balance, the next option must not
    /// be swallowed as the account's value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--api-port", "70000" }, "--api-port must be a port number")]
    [InlineData(new[] { "--cafe-port", "x" }, "--cafe-port must be a port number")]
    [InlineData(new[] { "--bogus", "1" }, "Unknown option --bogus")]
    [InlineData(new[] { "--account" }, "--account needs a value")]
    [InlineData(new[] { "--account", "--balance", "quick" }, "--account needs a value")]
    [InlineData(new[] { "stray" }, "Unexpected argument")]
    [InlineData(new[] { "--host", "game.example" }, "--host needs --token")]
    [InlineData(new[] { "--log-level", "Loud" }, "--log-level must be one of")]
    [InlineData(new[] { "--drop-chance", "2" }, "--drop-chance must be a number from 0 to 1")]
    [InlineData(new[] { "--drop-chance", "often" }, "--drop-chance must be a number from 0 to 1")]
    [InlineData(new[] { "--advert-seconds", "0" }, "--advert-seconds must be a number of seconds")]
    [InlineData(new[] { "--advert-seconds", "NaN" }, "--advert-seconds must be a number of seconds")]
    [InlineData(new[] { "--advert-failure", "2" }, "--advert-failure must be none, load or show")]
    [InlineData(new[] { "--advert-failure", "often" }, "--advert-failure must be none, load or show")]
    [InlineData(new[] { "--street-life", "maybe" }, "--street-life must be true or false")]
    public void Bad_settings_are_one_clear_line(string[] args, string expected)
    {
        var options = DesktopSettingsLoader.Load(args, new Hashtable(), _folder, out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // A message in one piece can be printed as a single line at start-up.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_broken_settings_file_is_an_error_not_a_crash()
    {
        // An opening brace with no valid property behind it makes the JSON parser throw; the
        // loader has to turn that into its error text instead of letting the exception out.
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"), "{ not json");
        Assert.Null(DesktopSettingsLoader.Load([], new Hashtable(), _folder, out var error));
        Assert.StartsWith("The settings could not be read", error);
    }
}
