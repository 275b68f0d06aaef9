/*
 * Checks how a SQLite town file is brought to the current schema version, which is kept in the
 * file's user_version. Each test gets its own directory, puts a file there (a copy of the old
 * fixture, a half-migrated one, or one that cannot be used) and opens it through TownDatabase or a
 * whole server. The result is judged from outside: Rows turns the file into text lines that are
 * compared before and after, and UserVersion, the file list and the file modes tell the rest.
 */
using Microsoft.Data.Sqlite;
using Town.Server.Storage;
using Town.Testing.Server;

namespace Town.Server.Tests.Storage;

/// <summary>
/// The schema is numbered on the file. The fixture is a database made, and played in, by the server as
/// it was before the numbering (version 0, two players, compacted to small pages to stay small).
/// </summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// Shared by the tests and never opened itself; CopyFixture puts a copy in the test's own
    /// directory, since migrating changes the file.
    /// </summary>
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "unversioned-town.db");
    private readonly string _dir = Directory.CreateTempSubdirectory("town-migrate-").FullName;

    public void Dispose()
    {
        // Pooled connections may still hold the file open, and Windows refuses to delete an open
        // file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The name TownDatabase looks for in its directory, so a file put here is the one the server
    /// opens.
    /// </summary>
    private string DatabasePath => Path.Combine(_dir, TownDatabase.FileName);

    private string CopyFixture()
    {
        // The copy is then made readable by group and others, so that the later check of
        // owner-only access proves the migration narrowed it.
        File.Copy(Fixture, DatabasePath);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(DatabasePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return DatabasePath;
    }

    [Fact]
    public async Task A_database_of_before_the_numbering_is_copied_aside_and_migrated_keeping_every_row()
    {
        // Has to be read before the server starts, because starting migrates the file in place.
        var before = Rows(CopyFixture());
        Assert.Equal(0, UserVersion(DatabasePath));
        Assert.Equal(2, before.Count(r => r.StartsWith("accounts|", StringComparison.Ordinal)));

        await using var server = await ServerFixture.StartAsync(dataDirectory: _dir);
        Assert.Equal(Schema.Version, UserVersion(DatabasePath));
        // Rows also lists tables that the steps add, so this fails if a step puts rows into a new
        // table for these players, not only if an old row is lost.
        Assert.Equal(Migrated(before), Rows(DatabasePath));
        var copy = DatabasePath + ".bak-v0";
        Assert.Equal(0, UserVersion(copy));
        Assert.Equal(before, Rows(copy));
        Assert.Contains(server.Logs.Lines, l => l.Contains("migrated from version 0 to " + Schema.Version, StringComparison.Ordinal));

        // The migrated file serves its players: the named one signs in to the player it was.
        var id = Scalar(DatabasePath, "SELECT player_id FROM accounts WHERE name = 'an'");
        var player = await server.LoginAsync("an");
        Assert.Equal(id, player.Id);
        Assert.False(player.IsFirstCreateCharacter);
        // Its levels come from the tables the later steps added: every quarter at level 1, nothing under way.
        var (status, body) = await server.TableAsync(server.CreateHttpClient(), "getlevelgame", player);
        Assert.Equal(200, status);
        using (var levels = System.Text.Json.JsonDocument.Parse(body))
        {
            var data = levels.RootElement.GetProperty("Data");
            Assert.False(data.GetProperty("Home").GetProperty("IsUplevel").GetBoolean());
            Assert.All(data.GetProperty("Quarters").EnumerateArray(), q => Assert.Equal(1, q.GetProperty("Level").GetInt32()));
        }

        // The file, its log and its copy are the owner's only, though the file came readable by all.
        if (!OperatingSystem.IsWindows())
        {
            // The -wal and -shm files exist while the server has the database open in WAL mode,
            // which is why the modes are checked before the restart. The name is part of the
            // compared pair so that a failure says which file it was.
            foreach (var file in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm", copy })
                Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
        }

        // Opening it again finds it current and copies nothing more.
        await server.RestartAsync();
        // The -wal and -shm files come and go with open connections, so they are filtered out; a
        // second backup would show up as a third name.
        Assert.Equal([TownDatabase.FileName, TownDatabase.FileName + ".bak-v0"],
            Directory.GetFiles(_dir, TownDatabase.FileName + "*").Select(Path.GetFileName).Where(f => !f!.EndsWith("-wal") && !f.EndsWith("-shm")).Order());
    }

    [Fact]
    public void A_new_file_is_made_at_the_current_version_for_the_owner_only_and_nothing_is_copied()
    {
        // The block closes the database before the directory is listed, since SQLite removes its
        // -wal and -shm files when the last connection closes.
        using (var db = new TownDatabase(_dir))
        {
            var migration = db.Migrate();
            // A new file counts as version 0, but it has nothing worth keeping, so no backup path
            // is given.
            Assert.Equal((0, Schema.Version, (string?)null), (migration.From, migration.To, migration.BackupPath));
        }
        Assert.Equal(Schema.Version, UserVersion(DatabasePath));
        Assert.Equal([TownDatabase.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DatabasePath));
    }

    [Fact]
    public void Each_step_is_one_transaction_and_a_failing_step_leaves_the_version_before_it()
    {
        var before = Migrated(Rows(CopyFixture()));
        // The insert matters as much as the table: Rows shows a table only through its rows, so an
        // empty leftover would go unnoticed.
        string[] good = ["CREATE TABLE extra(x INTEGER)", "INSERT INTO extra VALUES (1)"];
        // Two statements succeed before the third hits a missing table, so there is work to roll
        // back when the step fails.
        string[] failing = [.. good, "INSERT INTO nowhere VALUES (1)"];

        using (var db = new TownDatabase(_dir))
        {
            // The regular steps commit one by one before the extra one fails. The file therefore
            // stays at Schema.Version instead of falling back to 0, and the message names the
            // backup taken at the start.
            var error = Assert.Throws<UnusableDatabaseException>(() => db.Migrate([.. Schema.Steps, failing]));
            Assert.Contains($"from schema version {Schema.Version} to {Schema.Version + 1} failed", error.Message);
            Assert.Contains("bak-v0", error.Message);
        }
        Assert.Equal(Schema.Version, UserVersion(DatabasePath));
        Assert.Equal(before, Rows(DatabasePath));

        using (var db = new TownDatabase(_dir))
        {
            // Goes on from where the failed run stopped. The file is now at Schema.Version, so
            // this backup is named after that version and not after 0.
            var migration = db.Migrate([.. Schema.Steps, good]);
            Assert.Equal((Schema.Version, Schema.Version + 1), (migration.From, migration.To));
            Assert.Equal(DatabasePath + ".bak-v" + Schema.Version, migration.BackupPath);
        }
        Assert.Equal(Schema.Version + 1, UserVersion(DatabasePath));
        // Rows orders by table name, which puts "extra" in the middle, while Append adds it at the
        // end; sorting both sides makes them comparable.
        Assert.Equal(before.Append("extra|1").Order(StringComparer.Ordinal), Rows(DatabasePath).Order(StringComparer.Ordinal));
        Assert.Equal(before, Rows(DatabasePath + ".bak-v" + Schema.Version));
    }

    [Fact]
    public void Owned_vehicles_get_their_price_paid_and_every_player_rides_exactly_one()
    {
        // Stops just before the step that brings in the prices, so that rows can be written as the
        // older schema allowed them.
        using (var db = new TownDatabase(_dir)) db.Migrate(Schema.Steps.TakeWhile(s => s != Schema.VehiclePrices).ToList());
        using (var c = Open(DatabasePath))
        using (var insert = c.CreateCommand())
        {
            // "several": two marked in use; "none": none marked; "one": the usual garage.
            insert.CommandText = """
                INSERT INTO vehicles(idg, player_id, model, in_use) VALUES
                    ('s1', 'several', 'V3', 1), ('s2', 'several', 'V1', 1), ('n1', 'none', 'V7', 0), ('n2', 'none', 'V2', 0),
                    ('o1', 'one', 'V1', 1), ('o2', 'one', 'V9', 0)
                """;
            // Two vehicles in use for one player can be stored only now, because the rule against
            // it comes with the steps still to run.
            insert.ExecuteNonQuery();
        }
        using (var db = new TownDatabase(_dir)) db.Migrate();

        // Skip(2) drops the table name and the first column, and the filter then drops the player
        // id, leaving idg, model, in_use and price. "several" keeps s1 and loses the mark on s2,
        // "none" gets n1 marked, and "one" stays as it was.
        Assert.Equal(
            ["s1|V3|1|12000", "s2|V1|0|0", "n1|V7|1|150000", "n2|V2|0|5000", "o1|V1|1|0", "o2|V9|0|0"],
            Rows(DatabasePath).Where(r => r.StartsWith("vehicles|", StringComparison.Ordinal)).Select(r => string.Join("|", r.Split('|').Skip(2).Where((_, i) => i != 1))));
        using var again = Open(DatabasePath);
        using var second = again.CreateCommand();
        second.CommandText = "UPDATE vehicles SET in_use = 1 WHERE idg = 'o2'";
        // o1 is already in use by the same player, so the database itself refuses a second one;
        // the rule does not rest on the one-time clean-up.
        Assert.Contains("UNIQUE", Assert.Throws<SqliteException>(() => second.ExecuteNonQuery()).Message);
    }

    /// <summary>
    /// Each case has a label, an action that writes the file at the given path, and a part of the
    /// error it must cause.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Unusable => new()
    {
        { "newer, in WAL mode", MakeNewer, "newer than this program's" },
        { "not a database", path => File.WriteAllText(path, "town data, but not SQLite: " + new string('x', 200)), "is not a SQLite database" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_file_this_program_cannot_read_is_refused_with_one_line_and_left_byte_for_byte(string what, Action<string> make, string expected)
    {
        _ = what;
        make(DatabasePath);
        // Lets go of pooled connections, so that the bytes and the write time taken next are those
        // of a file nobody here has open.
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DatabasePath);
        var written = File.GetLastWriteTimeUtc(DatabasePath);

        // Port 0 lets the system pick free ports. A refused file comes back as a result with an
        // error text, not as an exception.
        var started = await TownServerHost.StartAsync(new TownServerOptions { DataDirectory = _dir, ApiPort = 0, GamePort = 0 });

        Assert.False(started.Started);
        Assert.Contains(expected, started.Error);
        Assert.Contains("left as it is", started.Error);
        Assert.DoesNotContain('\n', started.Error!);
        Assert.Equal(bytes, File.ReadAllBytes(DatabasePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(DatabasePath));
        // Also shows that nothing was put beside the file, neither a backup nor -wal and -shm
        // files.
        Assert.Equal([TownDatabase.FileName], Directory.GetFiles(_dir, TownDatabase.FileName + "*").Select(Path.GetFileName));
    }

    private static void MakeNewer(string path)
    {
        using var c = Open(path);
        using var command = c.CreateCommand();
        // Only one version ahead, the closest case that must be refused. Opening a WAL file the
        // usual way creates files beside it, so this case also tests that the version is found
        // without leaving such traces.
        command.CommandText = $"PRAGMA journal_mode=WAL; CREATE TABLE later(x); INSERT INTO later VALUES (1); PRAGMA user_version = {Schema.Version + 1};";
        command.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string path)
    {
        // Without pooling, disposing the connection closes the file at once, so it can be copied,
        // compared byte for byte or deleted right after.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>The fixture's rows as the current steps leave them: its vehicles are starters, whose price paid is nothing.</summary>
    private static List<string> Migrated(List<string> rows) =>
        rows.Select(r => r.StartsWith("vehicles|", StringComparison.Ordinal) ? r + "|0" : r).ToList();

    /// <summary>
    /// SQLite returns integers as long, so the value is converted; a file that was never numbered
    /// gives 0.
    /// </summary>
    private static int UserVersion(string path) => Convert.ToInt32(Scalar(path, "PRAGMA user_version"));

    private static object? Scalar(string path, string sql)
    {
        using var c = Open(path);
        using var command = c.CreateCommand();
        command.CommandText = sql;
        // Gives the first column of the first row, or null when the query finds no row.
        return command.ExecuteScalar();
    }

    /// <summary>Every row of every table, as "table|value|value…", in table and row order.</summary>
    private static List<string> Rows(string path)
    {
        using var c = Open(path);
        var tables = new List<string>();
        using (var list = c.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        var rows = new List<string>();
        // A table without rows adds no line, so comparing two results says nothing about empty
        // tables.
        foreach (var table in tables)
        {
            using var select = c.CreateCommand();
            // A table name cannot be passed as a parameter, so it is quoted into the text. Sorting
            // by rowid gives the same order on each read, which lets the lists be compared item by
            // item.
            select.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
            using var reader = select.ExecuteReader();
            // The invariant culture keeps numbers alike on machines with other settings; NULL
            // becomes empty text between the bars.
            while (reader.Read())
                rows.Add(table + "|" + string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        }
        return rows;
    }
}
