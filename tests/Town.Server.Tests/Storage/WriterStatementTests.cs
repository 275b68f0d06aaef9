/*
 * Exercises the SQLite writer of TownDatabase: commands go in through WriteAsync as delegates, and
 * the outcome is read back through Read. The abstract class holds the tests on failure, refusal,
 * checkpoints and concurrency, and its two small subclasses run them under group commit and
 * per-command commit. DirectStatementTests stands apart and compares values passing through the
 * writer with those the reader returns. Each test has a database in a temporary folder, migrated
 * before use and disposed before the folder is deleted.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Town.Server.Storage;

namespace Town.Server.Tests.Storage;

/// <summary>
/// The writer keeps its statements prepared between commands: a command that fails half-way still
/// changes nothing, and the statement it failed on works for the next command. Both ways of committing.
/// </summary>
public abstract class WriterStatementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-db-").FullName;
    private readonly TownDatabase _db;

    protected WriterStatementTests(WriteCommits commits)
    {
        _db = new TownDatabase(_dir, commits);
        _db.Migrate();
    }

    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    // A player row not held in memory: the rows are read and written in the store.
    private static readonly PlayerRecord Stored = new() { Id = "p1" };

    private static void Add(DbConnection c, DbTransaction tx, string id) =>
        CartRows.Insert(c, tx, Stored, id, "VH01", DateTimeOffset.UnixEpoch);

    private List<string> Cart() => _db.Read((c, tx) => CartRows.Load(c, tx, "p1").Select(r => r.Id).ToList());

    [Fact]
    public async Task A_command_failing_on_a_reused_statement_changes_nothing_and_the_statement_works_again()
    {
        await _db.WriteAsync((c, tx) => { Add(c, tx, "a"); return 0; });
        // "b" goes in, then the second "a" breaks the unique id and the exception reaches the
        // caller through the task. The whole delegate is one unit, so "b" must vanish too.
        await Assert.ThrowsAsync<SqliteException>(() => _db.WriteAsync((c, tx) =>
        {
            Add(c, tx, "b");
            Add(c, tx, "a"); // the id is unique
            return 0;
        }));
        Assert.Equal(["a"], Cart());

        // Two inserts in one command run the statement that has just failed twice more, which
        // works only if it was reset after the error.
        await _db.WriteAsync((c, tx) => { Add(c, tx, "c"); Add(c, tx, "d"); return 0; });
        Assert.Equal(["a", "c", "d"], Cart());
    }

    [Fact]
    public async Task A_refused_command_is_rolled_back_and_the_next_one_sees_the_state_before_it()
    {
        // The second delegate gets the command's result and decides on the commit: true keeps "a",
        // false rolls "b" back without an exception.
        await _db.WriteAsync((c, tx) => { Add(c, tx, "a"); return true; }, commit => commit);
        await _db.WriteAsync((c, tx) => { Add(c, tx, "b"); return false; }, commit => commit);
        var seen = await _db.WriteAsync((c, tx) => CartRows.Count(c, tx, Stored));
        Assert.Equal(1, seen);
        Assert.Equal(["a"], Cart());
    }

    [Fact]
    public async Task The_log_is_checkpointed_beside_the_writer_and_every_commit_survives_a_reopen()
    {
        // Three times the checkpoint threshold, so that a checkpoint falls due well before the
        // writes end.
        var commits = 3 * WalCheckpointer.CommitsPerCheckpoint;
        for (var i = 0; i < commits; i++) await _db.WriteAsync((c, tx) => { Add(c, tx, "w" + i); return 0; });

        // The checkpoint runs beside the writer and may lag behind the last commit, so the test
        // polls for up to 20 seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (_db.Checkpoints == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(_db.Checkpoints > 0, "no checkpoint was made");
        await _db.WriteAsync((c, tx) => { Add(c, tx, "last"); return 0; });

        // Closed here so that the second instance reads what is on disk. The class's Dispose
        // closes it again, so TownDatabase must bear being disposed twice.
        _db.Dispose();
        using var reopened = new TownDatabase(_dir);
        reopened.Migrate();
        var ids = reopened.Read((c, tx) => CartRows.Load(c, tx, "p1").Select(r => r.Id).ToList());
        Assert.Equal(commits + 1, ids.Count);
        // Every row has the same time, and sorted by id "last" would come before the "w" rows, so
        // its place at the end shows that insertion order is kept.
        Assert.Equal("last", ids[^1]);
    }

    [Fact]
    public async Task Commands_queued_from_many_threads_all_land_once()
    {
        // Two hundred pool threads queue at the same moment. Each command also counts rows after
        // its insert, so a change and a query alternate on the writer.
        await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => _db.WriteAsync((c, tx) =>
        {
            Add(c, tx, "x" + i);
            return CartRows.Count(c, tx, Stored);
        }))));
        Assert.Equal(200, Cart().Distinct().Count());
    }
}

public sealed class GroupCommitWriterTests() : WriterStatementTests(WriteCommits.Group);

public sealed class PerCommandWriterTests() : WriterStatementTests(WriteCommits.PerCommand);

/// <summary>
/// The SQLite writer runs changes and single values on its handle directly: every kind of value goes in
/// and comes out as through the provider, and a value kind it does not bind itself still goes the provider's way.
/// </summary>
public sealed class DirectStatementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-db-").FullName;
    private readonly TownDatabase _db;

    public DirectStatementTests()
    {
        _db = new TownDatabase(_dir);
        _db.Migrate();
        // The value column has no declared type, so SQLite keeps each value in the kind it was
        // bound as instead of converting it. A constructor cannot await, hence the blocking wait.
        _db.WriteAsync((c, tx) => c.Exec(tx, "CREATE TABLE kinds(name TEXT PRIMARY KEY, value)")).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Written and read values differ where SQLite has no such type: the int -7 returns as a long,
    /// true as 1 and the decimal 1.5 as the text "1.5".
    /// </summary>
    public static TheoryData<string, object?, object?> Values => new()
    {
        // name, value written, value the provider reads back
        { "long", 1L << 40, 1L << 40 },
        { "int", -7, -7L },
        { "double", 0.25, 0.25 },
        { "bool", true, 1L },
        { "text", "Vàng – 金", "Vàng – 金" },
        { "null", null, null },
        { "decimal (the provider's way)", 1.5m, "1.5" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_value_written_and_read_on_the_writer_is_what_the_provider_stores_and_reads(string name, object? value, object? stored)
    {
        var changed = await _db.WriteAsync((c, tx) => c.Exec(tx, "INSERT INTO kinds(name, value) VALUES($n, $v)", ("$n", name), ("$v", value)));
        Assert.Equal(1, changed);
        var onWriter = await _db.WriteAsync((c, tx) => c.Scalar(tx, "SELECT value FROM kinds WHERE name = $n", ("$n", name)));
        var onReader = _db.Read((c, tx) => c.Scalar(tx, "SELECT value FROM kinds WHERE name = $n", ("$n", name)));
        Assert.Equal(stored, onReader);
        Assert.Equal(onReader, onWriter);
        // No matching row gives null, just as a stored NULL does; the count of one changed row
        // above is what tells the two apart.
        Assert.Null(await _db.WriteAsync((c, tx) => c.Scalar(tx, "SELECT value FROM kinds WHERE name = $n", ("$n", "none"))));
    }
}
