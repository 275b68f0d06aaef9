using System.Data.Common;
using Town.Server.Storage;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Storage;

/// <summary>
/// Writes that queue while one runs share one transaction, each in its own savepoint: a failing or
/// refused write keeps nothing of its own and takes nothing from the others, and no write is answered
/// before the commit that carries it.
/// </summary>
public class GroupCommitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-group-").FullName;
    private TestPostgresDatabase? _postgres;

    /// <summary>The store under test; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    public void Dispose()
    {
        _postgres?.Dispose();
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A store on this test's own file or database; a second one opens the same.</summary>
    private ITownStore OpenStore(WriteCommits commits = WriteCommits.Group)
    {
        if (Store == ServerStore.Sqlite) return new TownDatabase(_dir, commits);
        _postgres ??= TestPostgres.Shared.CreateDatabase();
        StoreAddress.TryParse(_postgres.Url, out var address, out _);
        return new PostgresStore(address!, _postgres.Password, commits);
    }

    // A player row not held in memory: the rows are read and written in the store.
    private static readonly PlayerRecord Stored = new() { Id = "p1" };

    private static void Add(DbConnection c, DbTransaction tx, string id) =>
        CartRows.Insert(c, tx, Stored, id, "VH01", DateTimeOffset.UnixEpoch);

    [StoreTheory]
    [InlineData(WriteCommits.Group, 2)]
    [InlineData(WriteCommits.PerCommand, 3)]
    public async Task Writes_queued_behind_a_running_one_share_its_next_commit_and_fail_alone(WriteCommits commits, int expectedCommits)
    {
        using var db = OpenStore(commits);
        db.Migrate();
        using var running = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var first = db.WriteAsync((c, tx) =>
        {
            running.Set();
            release.Wait();
            Add(c, tx, "first");
            return 0;
        });
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));

        var kept = db.WriteAsync((c, tx) => { Add(c, tx, "a"); return 0; });
        var failing = db.WriteAsync((c, tx) =>
        {
            Add(c, tx, "b");
            Add(c, tx, "a"); // the id is unique
            return 0;
        });
        var refused = db.WriteAsync((c, tx) => { Add(c, tx, "c"); return false; }, keep => keep);
        var answeredBeforeTheCommit = true;
        var last = db.WriteAsync((c, tx) =>
        {
            Add(c, tx, "d");
            answeredBeforeTheCommit = kept.IsCompleted;
            return CartRows.Count(c, tx, Stored);
        });
        release.Set();

        await first;
        await kept;
        await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.False(await refused);
        // The last write sees the earlier kept ones of its own transaction, and none of the others.
        Assert.Equal(3, await last);
        // One commit per write answers each write at its own commit.
        if (commits == WriteCommits.Group) Assert.False(answeredBeforeTheCommit, "a write was answered before the commit that carries it");
        Assert.Equal(["first", "a", "d"], db.Read((c, tx) => CartRows.Load(c, tx, "p1").Select(r => r.Id).ToList()));
        Assert.Equal((expectedCommits, 3L), db.Committed);
    }

    [StoreFact]
    public async Task Writes_queued_when_the_database_closes_still_land_and_later_ones_are_refused()
    {
        var db = OpenStore();
        db.Migrate();
        using var release = new ManualResetEventSlim();
        var writes = new List<Task<int>> { db.WriteAsync((c, tx) => { release.Wait(); Add(c, tx, "w0"); return 0; }) };
        for (var i = 1; i < 20; i++)
        {
            var id = "w" + i;
            writes.Add(db.WriteAsync((c, tx) => { Add(c, tx, id); return 0; }));
        }
        var closing = Task.Run(db.Dispose);
        release.Set();
        await closing;
        await Task.WhenAll(writes);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => db.WriteAsync((c, tx) => 0));

        using var reopened = OpenStore();
        Assert.Equal(20, reopened.Read((c, tx) => CartRows.Count(c, tx, Stored)));
    }
}

/// <summary>The same writer over PostgreSQL: its savepoints, its commits and its answers.</summary>
[NeedsPostgres]
public sealed class GroupCommitTestsOnPostgres : GroupCommitTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
