using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Town.Server.Security;

namespace Town.Server.Storage;

/// <summary>
/// Brings a database file to the newest of a list of schema steps. A file newer than the list is
/// refused and left byte for byte as it was; an older one with data is first copied aside to
/// FILE.bak-vN (N its version), then each step runs in a transaction of its own, so a failing step
/// leaves the file at the version before it. The file, its copies and its log are the owner's only.
/// </summary>
internal static class SchemaMigrator
{
    private static readonly byte[] Magic = "SQLite format 3\0"u8.ToArray();
    private const int HeaderLength = 100;
    private const int UserVersionOffset = 60;

    public static SchemaMigration Run(string path, IReadOnlyList<string[]> steps)
    {
        var name = Path.GetFileName(path);
        var target = steps.Count;
        // The header is read before SQLite opens the file: opening even to read would leave a log
        // beside a file in WAL mode, and a refused file is to stay as it was.
        var hasData = File.Exists(path) && new FileInfo(path).Length > 0;
        if (hasData) RefuseNewer(name, HeaderVersion(path, name), target);

        OwnerOnlyFile.CreateOrRestrict(path);
        foreach (var log in new[] { path + "-wal", path + "-shm" })
            if (File.Exists(log)) OwnerOnlyFile.Restrict(log);

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        Pragma(connection, "PRAGMA busy_timeout=10000;");
        // The header may be behind a log that was never copied back; SQLite's answer is the one that counts.
        var found = Version(connection, null);
        RefuseNewer(name, found, target);

        string? backup = null;
        if (found < target && hasData)
        {
            backup = path + ".bak-v" + found.ToString(CultureInfo.InvariantCulture);
            CopyAside(connection, backup);
        }
        Pragma(connection, "PRAGMA journal_mode=WAL;");

        for (var version = found + 1; version <= target; version++)
        {
            using var tx = connection.BeginTransaction(deferred: false);
            // Another process may have migrated the file since it was read.
            var now = Version(connection, tx);
            RefuseNewer(name, now, target);
            if (now >= version) continue;
            try
            {
                foreach (var statement in steps[version - 1]) connection.Exec(tx, statement);
                // A pragma takes no parameters; the number is this program's own.
                connection.Exec(tx, "PRAGMA user_version = " + version.ToString(CultureInfo.InvariantCulture));
                tx.Commit();
            }
            catch (SqliteException e)
            {
                tx.Rollback();
                throw new UnusableDatabaseException(
                    $"migrating {name} from schema version {version - 1} to {version} failed ({e.Message}); it stays at version {version - 1}"
                    + (backup is null ? "" : $" and {Path.GetFileName(backup)} holds the copy made before migrating"), e);
            }
        }
        return new SchemaMigration(found, Math.Max(found, target), backup);
    }

    private static int HeaderVersion(string path, string name)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength || !header[..Magic.Length].SequenceEqual(Magic))
                throw new UnusableDatabaseException($"{name} is not a SQLite database; it was left as it is");
        }
        return BinaryPrimitives.ReadInt32BigEndian(header[UserVersionOffset..]);
    }

    private static void RefuseNewer(string name, int version, int known)
    {
        if (version > known)
            throw new UnusableDatabaseException(
                $"{name} has schema version {version}, newer than this program's {known}; it was left as it is (run a newer program)");
        if (version < 0)
            throw new UnusableDatabaseException($"{name} has schema version {version}, which no program of ours made; it was left as it is");
    }

    private static int Version(SqliteConnection connection, SqliteTransaction? tx)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Pragma(SqliteConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }

    /// <summary>A consistent copy through SQLite's backup, so that a log not yet copied back is in it too.</summary>
    private static void CopyAside(SqliteConnection source, string backup)
    {
        var temp = backup + ".tmp";
        OwnerOnlyFile.CreateEmpty(temp);
        using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
        {
            copy.Open();
            source.BackupDatabase(copy);
        }
        File.Move(temp, backup, overwrite: true);
    }
}
