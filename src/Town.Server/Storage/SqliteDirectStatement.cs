using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Town.Server.Storage;

/// <summary>
/// One statement prepared once on the SQLite writer's own handle and run there directly, its parameters
/// bound by position. The writer runs several such statements for every command; through the provider's
/// command each run also looked every parameter up by name, made a binder per value and a reader per
/// run, which cost more than SQLite's own work. Only values of the plain kinds are taken here
/// (<see cref="CanBind"/>); the cache sends anything else the provider's way.
/// </summary>
internal sealed class SqliteDirectStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    private readonly string[] _names;
    private readonly int[] _positions;

    private SqliteDirectStatement(sqlite3 db, sqlite3_stmt statement, string[] names, int[] positions)
    {
        _db = db;
        _statement = statement;
        _names = names;
        _positions = positions;
    }

    /// <summary>Prepares <paramref name="sql"/> (one statement) for parameters of these names; null when SQLite takes it otherwise (it is then left to the provider).</summary>
    public static SqliteDirectStatement? Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        var db = connection.Handle;
        if (db is null) return null;
        var rc = raw.sqlite3_prepare_v2(db, sql, out var statement, out var tail);
        if (rc != raw.SQLITE_OK || statement is null || statement.IsInvalid) return null;
        if (!string.IsNullOrWhiteSpace(tail) || raw.sqlite3_bind_parameter_count(statement) != parameters.Length)
        {
            statement.Dispose();
            return null;
        }
        var names = new string[parameters.Length];
        var positions = new int[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            names[i] = parameters[i].Name;
            positions[i] = raw.sqlite3_bind_parameter_index(statement, parameters[i].Name);
            if (positions[i] <= 0)
            {
                statement.Dispose();
                return null;
            }
        }
        return new SqliteDirectStatement(db, statement, names, positions);
    }

    /// <summary>Whether these parameters are the ones it was prepared for, with values it binds itself.</summary>
    public bool CanBind((string Name, object? Value)[] parameters)
    {
        if (parameters.Length != _names.Length) return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!string.Equals(parameters[i].Name, _names[i], StringComparison.Ordinal)) return false;
            if (parameters[i].Value is not (null or DBNull or string or long or int or double or bool)) return false;
        }
        return true;
    }

    /// <summary>Runs it to its end; the rows changed (as the provider counts them for a change).</summary>
    public int Execute((string Name, object? Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
            {
            }
            Check(rc);
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>Runs it; the first column of its first row (long, double, string, bytes or DBNull), or null without a row.</summary>
    public object? Scalar((string Name, object? Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc != raw.SQLITE_ROW)
            {
                Check(rc);
                return null;
            }
            return raw.sqlite3_column_type(_statement, 0) switch
            {
                raw.SQLITE_INTEGER => raw.sqlite3_column_int64(_statement, 0),
                raw.SQLITE_FLOAT => raw.sqlite3_column_double(_statement, 0),
                raw.SQLITE_TEXT => raw.sqlite3_column_text(_statement, 0).utf8_to_string(),
                raw.SQLITE_BLOB => raw.sqlite3_column_blob(_statement, 0).ToArray(),
                _ => DBNull.Value,
            };
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    private void Bind((string Name, object? Value)[] parameters)
    {
        for (var i = 0; i < parameters.Length; i++)
        {
            var at = _positions[i];
            var rc = parameters[i].Value switch
            {
                string s => raw.sqlite3_bind_text(_statement, at, s),
                long l => raw.sqlite3_bind_int64(_statement, at, l),
                int n => raw.sqlite3_bind_int64(_statement, at, n),
                double d => raw.sqlite3_bind_double(_statement, at, d),
                bool b => raw.sqlite3_bind_int64(_statement, at, b ? 1 : 0),
                _ => raw.sqlite3_bind_null(_statement, at),
            };
            Check(rc);
        }
    }

    private void Check(int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW) return;
        throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_db));
    }

    public void Dispose() => _statement.Dispose();
}
