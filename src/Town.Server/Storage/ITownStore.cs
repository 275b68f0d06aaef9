using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>
/// Where the rules keep the town: SQLite in the data directory (the embedded default, <see cref="TownDatabase"/>)
/// or a PostgreSQL database (<see cref="PostgresStore"/>). Writes queue to one writer that commits many at
/// once, each in its own savepoint; no caller hears of its write before the commit that carries it. Reads
/// run beside the writer, each in one transaction that sees one consistent state.
/// </summary>
internal interface ITownStore : IDisposable
{
    WriteCommits Commits { get; }

    /// <summary>Transactions committed so far, and the writes they carried.</summary>
    (long Commits, long Writes) Committed { get; }

    /// <summary>Checkpoints of SQLite's write-ahead log made beside the writer so far (none elsewhere).</summary>
    int Checkpoints { get; }

    /// <summary>Where the store is, for a log line (a file, or a database with no password in it).</summary>
    string Describe { get; }

    /// <summary>Brings the store to this program's tables (the numbered steps of <see cref="Schema"/>); runs once, before any other use.</summary>
    SchemaMigration Migrate();

    /// <summary>Runs <paramref name="work"/> as one write; its changes are kept only if it returns normally.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel = default);

    /// <summary>
    /// Runs <paramref name="work"/> as one write, its changes kept only when <paramref name="commit"/> says
    /// so. The task ends once the transaction that carries it is committed (or has failed, which fails
    /// the task and keeps nothing of it).
    /// </summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, Func<T, bool> commit, CancellationToken cancel = default);

    /// <summary>Runs <paramref name="work"/> in one read transaction, so it sees one consistent state.</summary>
    T Read<T>(Func<DbConnection, DbTransaction, T> work);
}
