using Microsoft.Data.Sqlite;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>Changes a player's row behind the server's back, standing in for rules whose features come later.</summary>
internal static class ServerDatabase
{
    public static void SetProgress(ServerFixture server, string playerId, long gold, int level, double experience)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = server.Host.DatabasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE players SET gold = $gold, level = $level, experience = $exp WHERE id = $id";
        command.Parameters.AddWithValue("$gold", gold);
        command.Parameters.AddWithValue("$level", level);
        command.Parameters.AddWithValue("$exp", experience);
        command.Parameters.AddWithValue("$id", playerId);
        if (command.ExecuteNonQuery() != 1) throw new InvalidOperationException("no such player " + playerId);
    }

    public static (string NickName, bool Named, bool Female) Name(ServerFixture server, string playerId)
    {
        using var connection = server.OpenDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT nickname, named, sex FROM players WHERE id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw new InvalidOperationException("no such player " + playerId);
        return (reader.GetString(0), reader.GetInt64(1) != 0, reader.GetInt64(2) != 0);
    }
}
