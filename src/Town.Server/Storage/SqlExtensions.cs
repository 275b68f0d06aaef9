/*
 * Runs SQL with named parameters for the storage classes. Exec and Scalar first ask the
 * connection's StatementCache for a statement on SQLite's own handle and fall back to Run when
 * there is none; Query goes through Run at once. Run takes the cached command, or makes one for
 * this call on a connection without a cache, and Bind puts the values on it. A cached statement
 * that throws is forgotten before the exception goes on to the caller.
 */
using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>
/// Parameterised statements only: values always travel as parameters, never inside the SQL text. On a
/// connection with a statement cache the prepared statement is reused (on SQLite's writer, changes and
/// single values run on its handle directly); elsewhere each call prepares its own.
/// </summary>
internal static class SqlExtensions
{
    public static int Exec(this DbConnection connection, DbTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        // A value outside CanBind's kinds, such as a byte array, sends just this call through Run;
        // the direct statement stays cached for later calls. The direct path does not use tx, as
        // its statement runs on the connection's handle and so within the transaction open there.
        if (StatementCache.Of(connection) is not { } cache || cache.Direct(sql, parameters) is not { } direct)
            return Run(connection, tx, sql, parameters, c => c.ExecuteNonQuery());
        try
        {
            return direct.Execute(parameters);
        }
        catch
        {
            cache.Forget(sql);
            throw;
        }
    }

    public static object? Scalar(this DbConnection connection, DbTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        object? value;
        if (StatementCache.Of(connection) is not { } cache || cache.Direct(sql, parameters) is not { } direct)
            value = Run(connection, tx, sql, parameters, c => c.ExecuteScalar());
        else
        {
            try
            {
                value = direct.Scalar(parameters);
            }
            catch
            {
                cache.Forget(sql);
                throw;
            }
        }
        // A NULL column and a missing row both come back as null, so a caller that must tell them
        // apart has to select something never NULL.
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(this DbConnection connection, DbTransaction tx, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters) =>
        Run(connection, tx, sql, parameters, c =>
        {
            // The reader is closed before the list is returned, which leaves a cached command free
            // for its next run; map must therefore take its values while the reader is on the row.
            using var reader = c.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        });

    private static T Run<T>(DbConnection connection, DbTransaction tx, string sql, (string Name, object? Value)[] parameters, Func<DbCommand, T> execute)
    {
        var cache = StatementCache.Of(connection);
        if (cache is null)
        {
            using var own = connection.CreateCommand();
            own.CommandText = sql;
            Bind(own, tx, parameters);
            return execute(own);
        }
        var command = cache.Get(sql);
        Bind(command, tx, parameters);
        try
        {
            return execute(command);
        }
        catch
        {
            cache.Forget(sql);
            throw;
        }
    }

    private static void Bind(DbCommand command, DbTransaction tx, (string Name, object? Value)[] parameters)
    {
        command.Transaction = tx;
        var bound = command.Parameters;
        if (bound.Count == parameters.Length && SameNames(bound, parameters))
        {
            // A cached statement used again the same way: new values on its parameters, none made afresh.
            for (var i = 0; i < parameters.Length; i++) bound[i].Value = parameters[i].Value ?? DBNull.Value;
            return;
        }
        bound.Clear();
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
    }

    private static bool SameNames(DbParameterCollection bound, (string Name, object? Value)[] parameters)
    {
        // Relies on the caller having compared the counts first; with fewer bound parameters the
        // index would run past the end.
        for (var i = 0; i < parameters.Length; i++)
            if (!string.Equals(bound[i].ParameterName, parameters[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }
}
