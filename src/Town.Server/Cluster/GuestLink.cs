using System.Net.WebSockets;
using Town.Server.Rooms;

namespace Town.Server.Cluster;

/// <summary>A guest's socket as a room grain holds it: the silo that has it and its connection id there.</summary>
[GenerateSerializer, Immutable]
internal sealed record GuestLink([property: Id(0)] ISiloSockets Silo, [property: Id(1)] long Connection) : IGuestLink
{
    public bool Send(byte[] message)
    {
        _ = Silo.Send(Connection, message);
        return true;
    }

    public void SendThenClose(byte[] message, WebSocketCloseStatus status, string reason) => _ = Silo.SendThenClose(Connection, message, (int)status, reason);

    public Task CloseAsync(WebSocketCloseStatus status, string reason) => Silo.Close(Connection, (int)status, reason);
}
