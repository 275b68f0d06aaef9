using System.Net.WebSockets;
using Town.Server.Game;
using Town.Server.Rooms;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Sockets;

/// <summary>
/// The cafe room sockets, "/room1" .. "/room5" on the cafe port: "CafeJoin" seats the player (a join that names
/// no valid session or no named character hears "CafeErr" and is closed), "CafeChat" passes a seated guest's
/// line to the room. A connection that holds no place after the grace time is closed; when a seated connection
/// ends, however it ends, its place is freed.
/// </summary>
internal sealed class CafeSocket
{
    public const int MaxChatCharacters = 100;

    private static readonly byte[] Err = WireJson.WriteBytes(new KindOnly { kind = "CafeErr" });
    private readonly ITownStore _db;
    private readonly ChatGate _chat;
    private readonly Action<string, object?[]> _refuse;

    /// <param name="refuse">The hub's bounded refusal log: a message template and its values.</param>
    public CafeSocket(ITownStore db, ChatGate chat, Action<string, object?[]> refuse)
    {
        _db = db;
        _chat = chat;
        _refuse = refuse;
        Endpoint = new SocketEndpoint
        {
            Name = "cafe",
            Listener = ServerListener.Cafe,
            Paths = [.. Enumerable.Range(1, CafeRooms.RoomCount).Select(n => "/room" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))],
            IdentifiesAtOnce = true,
            Commands = new SocketCommandTable()
                .Add("CafeJoin", JoinAsync, refused: RefuseJoinAsync)
                .Add("CafeChat", ChatAsync),
            Joined = _seated.ContainsKey,
            Ended = LeaveAsync,
        };
    }

    /// <summary>Where the rooms' turns run; this process's own rooms unless a cluster hosts them.</summary>
    public ICafeRooms Rooms { get; set; } = new CafeRooms();

    // This server's connections that took a place, and the room of each.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<SocketConnection, int> _seated = new();

    public SocketEndpoint Endpoint { get; }

    private async Task JoinAsync(SocketConnection connection, IncomingCommand command)
    {
        var room = CafeRooms.RoomOfPath(connection.Path);
        var guest = room == 0 ? null : _db.Read((c, tx) => Guest(c, tx, command.Uid));
        if (guest is null)
        {
            _refuse("Refused CafeJoin on connection {Id}: player {Player} has no named character", [connection.Id, LogText.Clip(command.Uid)]);
            connection.SendThenClose(Err, WebSocketCloseStatus.PolicyViolation, "no character");
            return;
        }
        if (await Rooms.JoinAsync(room, connection, guest).ConfigureAwait(false)) _seated[connection] = room;
    }

    private Task LeaveAsync(SocketConnection connection) =>
        _seated.TryRemove(connection, out var room) ? Rooms.LeaveAsync(room, connection) : Task.CompletedTask;

    private Task RefuseJoinAsync(SocketConnection connection, IncomingCommand command)
    {
        connection.SendThenClose(Err, WebSocketCloseStatus.PolicyViolation, "no session");
        return Task.CompletedTask;
    }

    // A line that is not passed on gets no answer: "CafeErr" would send the player home.
    private async Task ChatAsync(SocketConnection connection, IncomingCommand command)
    {
        var line = command.String("chat");
        if (!HexText.IsPlayerText(line, MaxChatCharacters))
        {
            _refuse("Connection {Id}: dropped a cafe line that is not 1 to {Max} characters of hex text", [connection.Id, MaxChatCharacters]);
            return;
        }
        if (!_chat.Admit(command.Uid))
        {
            _refuse("Connection {Id}: dropped a cafe line of player {Player} over the chat allowance", [connection.Id, LogText.Clip(command.Uid)]);
            return;
        }
        if (!await Rooms.ChatAsync(CafeRooms.RoomOfPath(connection.Path), connection, line!).ConfigureAwait(false))
            _refuse("Connection {Id}: dropped a cafe line from a connection that holds no place", [connection.Id]);
    }

    /// <summary>The player as the room shows them, or null without a named character.</summary>
    private static DataAddCharacter? Guest(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string id)
    {
        var player = Players.Load(c, tx, id);
        if (player is null || !player.Named) return null;
        return new DataAddCharacter
        {
            I = player.Id,
            SI = player.SubId,
            S = WardrobeRows.Worn(c, tx, id, "Shirt")?.Code ?? "",
            T = WardrobeRows.Worn(c, tx, id, "Pants")?.Code ?? "",
            M = VehicleRows.Load(c, tx, id).FirstOrDefault(v => v.InUse)?.Model ?? "",
            N = player.NickName,
            L = player.Level,
            G = player.Gold,
            SE = player.Sex,
        };
    }
}
