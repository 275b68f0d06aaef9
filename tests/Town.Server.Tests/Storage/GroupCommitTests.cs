using System.Data.Common;
using Microsoft.Data.Sqlite;
using Town.Server.Storage;

namespace Town.Server.Tests.Storage;

/// <summary>
/// Writes that queue while one runs share one transaction, each in its own savepoint: a failing or
/// refused write keeps nothing of its own and takes nothing from the others, and no write is answered
/// before the commit that carries it.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-group-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void Add(DbConnection c, DbTransaction tx, string id) =>
        CartRows.Insert(c, tx, "p1", id, "VH01", DateTimeOffset.UnixEpoch);

    [Theory]
    [InlineData(WriteCommits.Group, 2)]
    [InlineData(WriteCommits.PerCommand, 3)]
    public async Task Writes_queued_behind_a_running_one_share_its_next_commit_and_fail_alone(WriteCommits commits, int expectedCommits)
    {
        using var db = new TownDatabase(_dir, commits);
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
            return CartRows.Count(c, tx, "p1");
        });
        release.Set();

        await first;
        await kept;
        await Assert.ThrowsAsync<SqliteException>(() => failing);
        Assert.False(await refused);
        // The last write sees the earlier kept ones of its own transaction, and none of the others.
        Assert.Equal(3, await last);
        // One commit per write answers each write at its own commit.
        if (commits == WriteCommits.Group) Assert.False(answeredBeforeTheCommit, "a write was answered before the commit that carries it");
        Assert.Equal(["first", "a", "d"], db.Read((c, tx) => CartRows.Load(c, tx, "p1").Select(r => r.Id).ToList()));
        Assert.Equal((expectedCommits, 3L), db.Committed);
    }

    [Fact]
    public async Task Writes_queued_when_the_database_closes_still_land_and_later_ones_are_refused()
    {
        var db = new TownDatabase(_dir);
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

        using var reopened = new TownDatabase(_dir);
        Assert.Equal(20, reopened.Read((c, tx) => CartRows.Count(c, tx, "p1")));
    }
}
