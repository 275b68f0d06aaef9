using System.Net.WebSockets;

namespace Town.Server.Rooms;

/// <summary>
/// The way to a guest's socket from the room: the connection itself in one process, or the socket's silo and its
/// connection id in a cluster. Links are compared by value, so the room knows a guest's connection again.
/// </summary>
internal interface IGuestLink
{
    bool Send(byte[] message);

    void SendThenClose(byte[] message, WebSocketCloseStatus status, string reason);

    Task CloseAsync(WebSocketCloseStatus status, string reason);
}
