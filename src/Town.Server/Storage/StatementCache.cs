using System.Runtime.CompilerServices;
using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>
/// Prepared statements kept per connection, by SQL text, for the one long-lived writer connection: each
/// write command runs several statements, and preparing them afresh every time cost more than running
/// them. Only the connection's owner uses it, one command at a time (the write gate), so it needs no lock.
/// Connections without a cache prepare each statement as before.
/// </summary>
internal sealed class StatementCache : IDisposable
{
    private static readonly ConditionalWeakTable<DbConnection, StatementCache> s_caches = new();
    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    // SQLite's writer runs its changes and single values on its handle directly; a statement it cannot take is remembered as null.
    private readonly Dictionary<string, SqliteDirectStatement?> _direct = new(StringComparer.Ordinal);

    private StatementCache(DbConnection connection) => _connection = connection;

    /// <summary>Gives <paramref name="connection"/> a cache of its own; dispose the result before the connection.</summary>
    public static StatementCache Attach(DbConnection connection)
    {
        var cache = new StatementCache(connection);
        s_caches.AddOrUpdate(connection, cache);
        return cache;
    }

    /// <summary>The cache of <paramref name="connection"/>, or null when it has none.</summary>
    public static StatementCache? Of(DbConnection connection) => s_caches.TryGetValue(connection, out var cache) ? cache : null;

    /// <summary>The command for <paramref name="sql"/>, prepared once, with the parameters of its last use still on it.</summary>
    public DbCommand Get(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        return command;
    }

    /// <summary>
    /// The statement for <paramref name="sql"/> on SQLite's own handle, when the connection is SQLite's and
    /// the statement and these parameters suit it; null to go through the provider's command instead.
    /// </summary>
    public SqliteDirectStatement? Direct(string sql, (string Name, object? Value)[] parameters)
    {
        if (_connection is not Microsoft.Data.Sqlite.SqliteConnection sqlite) return null;
        if (!_direct.TryGetValue(sql, out var statement))
        {
            statement = SqliteDirectStatement.Prepare(sqlite, sql, parameters);
            _direct[sql] = statement;
        }
        return statement is not null && statement.CanBind(parameters) ? statement : null;
    }

    /// <summary>Drops the statements for <paramref name="sql"/> after one failed, so that the next use starts from fresh ones.</summary>
    public void Forget(string sql)
    {
        if (_commands.Remove(sql, out var command)) command.Dispose();
        if (_direct.Remove(sql, out var direct)) direct?.Dispose();
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        foreach (var direct in _direct.Values) direct?.Dispose();
        _direct.Clear();
        s_caches.Remove(_connection);
    }
}
