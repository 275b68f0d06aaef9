using System.Net.WebSockets;
using System.Text.Json;

namespace Town.Testing.Server;

/// <summary>
/// A named player with a raw socket into a cafe room, as another device would have it: named, dressed and
/// riding by setting its rows, then connected to the room (joining is the caller's step).
/// </summary>
public sealed class CafeGuest : IDisposable
{
    private CafeGuest(SignedInPlayer player, string name, ClientWebSocket socket)
    {
        Player = player;
        Name = name;
        Socket = socket;
    }

    public SignedInPlayer Player { get; }

    public string Name { get; }

    public ClientWebSocket Socket { get; }

    /// <summary>
    /// Signs <paramref name="account"/> in and names it <paramref name="name"/>; worn codes and the vehicle in use
    /// are set when given. Opens a socket to <paramref name="room"/> ("room1" .. "room5").
    /// </summary>
    public static async Task<CafeGuest> OpenAsync(ServerFixture server, string account, string name, string room, bool female = false,
        string? shirt = null, string? pants = null, string? vehicle = null, long? gold = null, int? level = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var player = await server.LoginAsync(account).ConfigureAwait(false);
        server.ChangePlayer(player.Id, "UPDATE players SET named = 1, nickname = $n, sex = $s WHERE id = $id",
            ("$n", ServerCommands.Hex(name)), ("$s", female ? 1 : 0), ("$id", player.Id));
        if (gold is { } g) server.ChangePlayer(player.Id, "UPDATE players SET gold = $g WHERE id = $id", ("$g", g), ("$id", player.Id));
        if (level is { } l) server.ChangePlayer(player.Id, "UPDATE players SET level = $l WHERE id = $id", ("$l", l), ("$id", player.Id));
        foreach (var (slot, code) in new[] { ("Shirt", shirt), ("Pants", pants) })
            if (code is not null)
                server.Execute("INSERT INTO wardrobe(idg, player_id, code, worn_slot) VALUES($idg, $id, $c, $slot)",
                    ("$idg", "cafe-" + slot + "-" + player.Id), ("$id", player.Id), ("$c", code), ("$slot", slot));
        if (vehicle is not null)
        {
            server.Execute("UPDATE vehicles SET in_use = 0 WHERE player_id = $id", ("$id", player.Id));
            server.Execute("INSERT INTO vehicles(idg, player_id, model, in_use, price) VALUES($idg, $id, $m, 1, 0)",
                ("$idg", "cafe-ride-" + player.Id), ("$id", player.Id), ("$m", vehicle));
        }
        var socket = await server.ConnectAsync(server.CafeSocketUri(room)).ConfigureAwait(false);
        return new CafeGuest(player, name, socket);
    }

    /// <summary>Opens another socket of the same player into <paramref name="room"/>.</summary>
    public async Task<CafeGuest> ReopenAsync(ServerFixture server, string room)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new CafeGuest(Player, Name, await server.ConnectAsync(server.CafeSocketUri(room)).ConfigureAwait(false));
    }

    public Task JoinAsync() => ServerFixture.SendAsync(Socket, ServerCommands.CafeJoin(Player));

    public Task SayAsync(string line) => ServerFixture.SendAsync(Socket, ServerCommands.CafeChat(Player, ServerCommands.Hex(line)));

    public Task SendAsync(string text) => ServerFixture.SendAsync(Socket, text);

    /// <summary>The next message, or null when the socket closed or nothing came within <paramref name="limit"/>.</summary>
    public async Task<JsonElement?> ReceiveAsync(TimeSpan? limit = null)
    {
        var text = await ServerFixture.ReceiveAsync(Socket, limit).ConfigureAwait(false);
        return text is null ? null : JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Joins and returns the guest list the room answers with (null for any other answer).</summary>
    public async Task<JsonElement?> JoinAndListAsync()
    {
        await JoinAsync().ConfigureAwait(false);
        var reply = await ReceiveAsync().ConfigureAwait(false);
        return reply is { } r && r.GetProperty("kind").GetString() == "CafeReturnCharacter" ? r.GetProperty("Data") : null;
    }

    public void Dispose() => Socket.Dispose();
}
