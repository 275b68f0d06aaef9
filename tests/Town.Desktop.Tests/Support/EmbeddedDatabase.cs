/*
 * Runs single SQL statements on the SQLite file at the given path. Long, Text and Double go
 * through Scalar, which opens a read-only connection for each call, while ChangeOneRow opens the
 * file for writing. No connection is kept or pooled between calls.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Town.Desktop.Tests;

/// <summary>The embedded server's database, read beside the running program.</summary>
internal sealed class EmbeddedDatabase(string path)
{
    /// <summary>
    /// A missing file or an empty result gives 0, so a test can poll before the database exists. A
    /// SQL NULL arrives as DBNull and makes the conversion throw.
    /// </summary>
    public long Long(string sql) => Convert.ToInt64(Scalar(sql) ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>
    /// A value that is not stored as text, such as an integer, also gives null.
    /// </summary>
    public string? Text(string sql) => Scalar(sql) as string;

    public double Double(string sql) => Convert.ToDouble(Scalar(sql) ?? 0.0, CultureInfo.InvariantCulture);

    /// <summary>Changes the file between two runs of the program, as an operator would; one row must change.</summary>
    public void ChangeOneRow(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 10 }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Assert.Equal(1, command.ExecuteNonQuery());
    }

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
