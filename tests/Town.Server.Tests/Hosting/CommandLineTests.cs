using Microsoft.Extensions.Logging;
using Town.Server;
using Town.Server.Hosting;
using Town.Server.Storage;

namespace Town.Server.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Without_options_the_server_binds_loopback_on_the_standard_ports()
    {
        var line = ServerCommandLine.Parse([]);

        Assert.Null(line.Error);
        Assert.Null(line.TokenAccount);
        var o = line.Options;
        Assert.Equal("127.0.0.1", o.Address);
        Assert.Equal((1993, 1996, 2020, 2021, 1404, 1402), (o.ApiPort, o.GamePort, o.CasinoPort, o.CafePort, o.RadioPort, o.Radio5Port));
        Assert.Equal("default", o.Balance);
        Assert.Equal("town", Path.GetFileName(o.DataDirectory));
        Assert.Null(o.ClientVersion);
        Assert.False(o.RequireClientVersion);
        Assert.Equal(TimeSpan.FromHours(12), o.SignInTokenLifetime);
        Assert.Equal(WriteCommits.Group, o.Commits);
        Assert.Equal(LogLevel.Information, line.LogLevel);
    }

    [Fact]
    public void Every_option_of_the_table_is_read_in_both_spellings()
    {
        var line = ServerCommandLine.Parse(
        [
            "--data-dir", "/srv/town", "--balance=quick", "--address", "0.0.0.0", "--api-port", "5001", "--game-port=5002",
            "--casino-port", "5003", "--cafe-port", "5004", "--radio-port", "5005", "--radio5-port", "5006",
            "--log-level", "debug", "--client-version", "2.0.0", "--require-version", "true", "--token-hours", "1.5", "--drop-chance", "1",
            "--limit-identify-grace-seconds", "2.5", "--limit-max-unnamed-per-address=7", "--limit-chat-burst", "9",
            "--limit-chat-per-second", "0.25", "--limit-max-connections", "300", "--commits", "per-command",
        ]);

        Assert.Null(line.Error);
        var o = line.Options;
        Assert.Equal(("/srv/town", "quick", "0.0.0.0"), (o.DataDirectory, o.Balance, o.Address));
        Assert.Equal((5001, 5002, 5003, 5004, 5005, 5006), (o.ApiPort, o.GamePort, o.CasinoPort, o.CafePort, o.RadioPort, o.Radio5Port));
        Assert.Equal(LogLevel.Debug, line.LogLevel);
        Assert.Equal(("2.0.0", true), (o.ClientVersion, o.RequireClientVersion));
        Assert.Equal(TimeSpan.FromMinutes(90), o.SignInTokenLifetime);
        Assert.Equal(1.0, o.ClothesDropChance);
        Assert.Equal(WriteCommits.PerCommand, o.Commits);
        Assert.Equal((TimeSpan.FromSeconds(2.5), 7, 9, 0.25, 300),
            (o.Limits.IdentifyGrace, o.Limits.MaxUnnamedPerAddress, o.Limits.ChatBurst, o.Limits.ChatPerSecond, o.Limits.MaxConnections));
        Assert.Equal(new ListenerLimits().MaxSocketsPerPlayer, o.Limits.MaxSocketsPerPlayer);
    }

    [Fact]
    public void The_admin_grant_verb_names_its_account_level_and_gold_and_the_server_its_admin_port()
    {
        var line = ServerCommandLine.Parse(["admin", "grant", "lan", "--level", "15", "--gold=250000", "--data-dir", "/srv/town"]);
        Assert.Null(line.Error);
        Assert.Equal(("lan", 15, 250000L), line.Grant);
        Assert.Equal("/srv/town", line.Options.DataDirectory);
        Assert.Equal(("lan", (int?)null, 7L), ServerCommandLine.Parse(["admin", "grant", "lan", "--gold", "7"]).Grant);
        Assert.Equal(4321, ServerCommandLine.Parse(["--admin-port", "4321"]).Options.AdminPort);
        Assert.Equal(0, ServerCommandLine.Parse([]).Options.AdminPort);
        Assert.Null(ServerCommandLine.Parse([]).Grant);
    }

    [Fact]
    public void The_cluster_switch_joins_silos_of_the_store_on_their_ports()
    {
        var line = ServerCommandLine.Parse(["--cluster", "--store", "postgres://town@db:5432/town", "--silo-port", "11111", "--gateway-port=30000", "--cluster-id", "town-eu"]);
        Assert.Null(line.Error);
        Assert.Equal(("town-eu", 11111, 30000), (line.Options.Cluster!.ClusterId, line.Options.Cluster.SiloPort, line.Options.Cluster.GatewayPort));
        Assert.Equal((0, 0, "town"), ServerCommandLine.Parse(["--store", "postgres://town@db/town", "--cluster", "true"]).Options.Cluster is { } c
            ? (c.SiloPort, c.GatewayPort, c.ClusterId) : default);
        Assert.Null(ServerCommandLine.Parse(["--store", "postgres://town@db/town", "--cluster", "false"]).Options.Cluster);
        Assert.Null(ServerCommandLine.Parse([]).Options.Cluster);
    }

    [Fact]
    public void The_token_verb_names_its_account_and_takes_the_data_directory()
    {
        var line = ServerCommandLine.Parse(["token", "Nguyễn Lan", "--data-dir", "/tmp/d"]);

        Assert.Null(line.Error);
        Assert.Equal("Nguyễn Lan", line.TokenAccount);
        Assert.Equal("/tmp/d", line.Options.DataDirectory);
    }

    [Theory]
    [InlineData("unknown option '--port'", "--port", "1")]
    [InlineData("unknown option '--Data-Dir'", "--Data-Dir", "x")]
    [InlineData("needs a value", "--api-port")]
    [InlineData("port number", "--api-port", "70000")]
    [InlineData("port number", "--game-port", "-1")]
    [InlineData("port number", "--cafe-port", "12ab")]
    [InlineData("unknown log level", "--log-level", "loud")]
    [InlineData("limit chat-burst must be", "--limit-chat-burst", "0")]
    [InlineData("limit identify-grace-seconds must be", "--limit-identify-grace-seconds", "soon")]
    [InlineData("unknown option '--limit-speed'", "--limit-speed", "1")]
    [InlineData("true or false", "--require-version", "maybe")]
    [InlineData("token-hours must be", "--token-hours", "0")]
    [InlineData("token-hours must be", "--token-hours", "8761")]
    [InlineData("token-hours must be", "--token-hours", "-3")]
    [InlineData("token-hours must be", "--token-hours", "12h")]
    [InlineData("drop-chance must be", "--drop-chance", "1.5")]
    [InlineData("drop-chance must be", "--drop-chance", "-0.1")]
    [InlineData("drop-chance must be", "--drop-chance", "NaN")]
    [InlineData("commits must be group or per-command", "--commits", "batched")]
    [InlineData("admin-port must be a port number", "--admin-port", "65536")]
    [InlineData("usage: admin grant NAME", "admin")]
    [InlineData("usage: admin grant NAME", "admin", "give", "lan")]
    [InlineData("usage: admin grant NAME", "admin", "grant", "--level", "3")]
    [InlineData("needs --level N, --gold N or both", "admin", "grant", "lan")]
    [InlineData("level must be a whole number from 1", "admin", "grant", "lan", "--level", "0")]
    [InlineData("gold must be a whole number from 0", "admin", "grant", "lan", "--gold", "-1")]
    [InlineData("belong to the admin grant verb", "--level", "3")]
    [InlineData("belong to the admin grant verb", "token", "lan", "--gold", "3")]
    [InlineData("unexpected argument 'serve'", "serve")]
    [InlineData("--cluster needs --store postgres://", "--cluster")]
    [InlineData("cluster must be true or false", "--cluster", "maybe")]
    [InlineData("--silo-port belongs to --cluster", "--silo-port", "11111")]
    [InlineData("silo-port must be a port number", "--store", "postgres://town@db:5432/town", "--cluster", "--silo-port", "70000")]
    [InlineData("gateway-port must be a port number", "--store", "postgres://town@db:5432/town", "--cluster", "--gateway-port", "x")]
    [InlineData("cluster-id must be", "--store", "postgres://town@db:5432/town", "--cluster", "--cluster-id", "a b")]
    [InlineData("usage: token NAME", "token")]
    [InlineData("usage: token NAME", "token", "--data-dir", "x")]
    [InlineData("the store must be an address of the form postgres://USER@HOST:PORT/DB", "--store", "mysql://town@db.example/town")]
    [InlineData("the store must be an address of the form", "--store", "town.db")]
    [InlineData("must name a user, a host and a database", "--store", "postgres://db.example/town")]
    [InlineData("must name a user, a host and a database", "--store", "postgres://town@db.example/")]
    [InlineData("takes no options", "--store", "postgres://town@db.example/town?sslmode=disable")]
    [InlineData("must not hold a password", "--store", "postgres://town:hunter2@db.example/town")]
    [InlineData("never given on the command line", "--store-password", "hunter2")]
    public void A_wrong_command_line_is_a_one_line_error_not_a_default(string error, params string[] args)
    {
        var line = ServerCommandLine.Parse(args);

        Assert.NotNull(line.Error);
        Assert.Contains(error, line.Error);
        Assert.DoesNotContain("\n", line.Error);
    }

    [Fact]
    public void The_store_is_an_address_without_a_password_which_comes_from_the_environment_or_the_settings()
    {
        Assert.Null(ServerCommandLine.Parse([]).Options.Store);
        var line = ServerCommandLine.Parse(["--store", "postgres://town@db.example:6543/town"]);
        Assert.Null(line.Error);
        Assert.Equal("postgres://town@db.example:6543/town", line.Options.Store);

        Assert.True(StoreAddress.TryParse("postgresql://town@db.example/town_1", out var plain, out _));
        Assert.Equal(new StoreAddress("town", "db.example", 5432, "town_1"), plain);
        Assert.True(StoreAddress.TryParse("postgres://town@[::1]:7000/t", out var v6, out _));
        Assert.Equal(("::1", 7000, "postgres://town@[::1]:7000/t"), (v6!.Host, v6.Port, v6.ToString()));

        // The refusal does not repeat the text that held the password.
        Assert.DoesNotContain("hunter2", ServerCommandLine.Parse(["--store", "postgres://town:hunter2@db.example/town"]).Error, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", ServerCommandLine.Parse(["--store-password", "hunter2"]).Error, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", ServerCommandLine.Parse(["--store", "postgres://town@db.example/town?password=hunter2"]).Error, StringComparison.Ordinal);

        const string name = "TOWN_STORE_PASSWORD";
        Environment.SetEnvironmentVariable(name, "from-the-environment");
        try
        {
            Assert.Equal("from-the-environment", ServerCommandLine.Parse(["--store", "postgres://town@db.example/town"]).Options.StorePassword);
        }
        finally
        {
            Environment.SetEnvironmentVariable(name, null);
        }
    }

    [Fact]
    public void What_to_grant_comes_from_the_command_line_alone()
    {
        const string name = "TOWN_GOLD";
        Environment.SetEnvironmentVariable(name, "5");
        try
        {
            Assert.Null(ServerCommandLine.Parse([]).Error);
            Assert.Equal(("lan", 2, (long?)null), ServerCommandLine.Parse(["admin", "grant", "lan", "--level", "2"]).Grant);
        }
        finally
        {
            Environment.SetEnvironmentVariable(name, null);
        }
    }

    [Fact]
    public void Environment_settings_apply_and_the_command_line_wins_over_them()
    {
        const string name = "TOWN_RADIO5_PORT";
        Environment.SetEnvironmentVariable(name, "4321");
        try
        {
            Assert.Equal(4321, ServerCommandLine.Parse([]).Options.Radio5Port);
            Assert.Equal(4322, ServerCommandLine.Parse(["--radio5-port", "4322"]).Options.Radio5Port);
        }
        finally
        {
            Environment.SetEnvironmentVariable(name, null);
        }
    }
}
