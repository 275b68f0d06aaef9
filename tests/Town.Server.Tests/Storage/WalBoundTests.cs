using Town.Server.Storage;

namespace Town.Server.Tests.Storage;

/// <summary>
/// The write-ahead log stays bounded under steady writes (it starts over instead of growing) and is
/// emptied once the writes stop.
/// </summary>
public sealed class WalBoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-wal-").FullName;
    private readonly TownDatabase _db;

    public WalBoundTests()
    {
        _db = new TownDatabase(_dir);
        _db.Migrate();
    }

    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private long LogBytes()
    {
        var info = new FileInfo(_db.Path + "-wal");
        return info.Exists ? info.Length : 0;
    }

    [Fact]
    public async Task Steady_writes_keep_the_log_bounded_and_a_quiet_spell_empties_it()
    {
        await _db.WriteAsync((c, tx) => c.Exec(tx, "CREATE TABLE filler(x BLOB)"));
        // 64 KiB a commit: about 100 MiB through the log, three times its bound.
        const int commits = 1600;
        long largest = 0;
        for (var i = 0; i < commits; i++)
        {
            await _db.WriteAsync((c, tx) => c.Exec(tx, "INSERT INTO filler(x) VALUES (zeroblob(65536))"));
            largest = Math.Max(largest, LogBytes());
        }
        Assert.True(largest <= WalCheckpointer.LogLimit + (1 << 20), $"the log grew to {largest >> 20} MiB");

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (LogBytes() > 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(0, LogBytes());
        Assert.Equal(commits, _db.Read((c, tx) => Convert.ToInt32(c.Scalar(tx, "SELECT COUNT(*) FROM filler"))));
    }
}
