using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Town.Desktop.Tests;

/// <summary>The embedded server's database, read beside the running program.</summary>
internal sealed class EmbeddedDatabase(string path)
{
    public long Long(string sql) => Convert.ToInt64(Scalar(sql) ?? 0L, CultureInfo.InvariantCulture);

    public string? Text(string sql) => Scalar(sql) as string;

    private object? Scalar(string sql)
    {
        if (!File.Exists(path)) return null;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 10 }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
