/*
 * Lets tests reach past the client to the server's players table, writing progress through the
 * server's ChangePlayer and reading the naming columns over a connection opened for the one query.
 * Both methods throw when the id matches no row, so a wrong id stops the test at once.
 */
using Microsoft.Data.Sqlite;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>Sets a player's progress through the server's own queue for that player, standing in for a long time of play.</summary>
internal static class ServerDatabase
{
    public static void SetProgress(ServerFixture server, string playerId, long gold, int level, double experience)
    {
        var changed = server.ChangePlayer(playerId, "UPDATE players SET gold = $gold, level = $level, experience = $exp WHERE id = $id",
            ("$gold", gold), ("$level", level), ("$exp", experience), ("$id", playerId));
        if (changed != 1) throw new InvalidOperationException("no such player " + playerId);
    }

    public static (string NickName, bool Named, bool Female) Name(ServerFixture server, string playerId)
    {
        using var connection = server.OpenDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT nickname, named, sex FROM players WHERE id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw new InvalidOperationException("no such player " + playerId);
        // The nickname is returned as stored, in hex, and a nonzero sex column means female.
        return (reader.GetString(0), reader.GetInt64(1) != 0, reader.GetInt64(2) != 0);
    }
}
