using System.Collections.Frozen;

namespace Town.Client.Net;

/// <summary>
/// What makes one socket channel what it is: the name it logs under, the endpoint it connects to, the reply
/// kinds it passes on (exact, case-sensitive; anything else is dropped) and whether it reconnects.
/// </summary>
public sealed record SocketDefinition(string Name, string Endpoint, FrozenSet<string> Accepted, ReconnectPolicy? Reconnect = null)
{
    /// <summary>The main game socket: commands and their replies; five reconnects, five seconds apart.</summary>
    public static readonly SocketDefinition Main = new("main", "WsMain", MainSocketKinds.Accepted, new ReconnectPolicy(WebSocketMain.MaxReconnects, WebSocketMain.ReconnectDelaySeconds));

    /// <summary>The event socket: global chat lines and wheel wins; not reopened when it closes.</summary>
    public static readonly SocketDefinition Event = new("event", "WsEvent", Kinds("GetMesNSendAll", "EventSpinGame")) { OpensInBackground = true };

    /// <summary>The cafe socket of one room (the room name follows the endpoint); not reopened.</summary>
    public static readonly SocketDefinition Cafe = new("cafe", "WsCafe",
        Kinds("CafeReturnCharacter", "CafeChat", "CafeRemoveOne", "CAFEFULL", "CafeErr"));

    /// <summary>The casino socket of the card table; not reopened.</summary>
    public static readonly SocketDefinition Casino = new("casino", "WsCasino", Kinds("WSCD", "WSPG", "WSGU", "WSGUR", "WSWG"));

    /// <summary>
    /// The handshake runs off the caller's thread and the open is reported on the main thread: nothing waits
    /// for this socket, so the frame it is asked for in does not wait for the handshake either.
    /// </summary>
    public bool OpensInBackground { get; init; }

    /// <summary>The prefix of the channel's log lines ("websocket main").</summary>
    public string LogName => "websocket " + Name;

    public static FrozenSet<string> Kinds(params string[] kinds) => kinds.ToFrozenSet(StringComparer.Ordinal);
}
