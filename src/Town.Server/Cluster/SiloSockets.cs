using System.Net.WebSockets;
using Town.Server.Sockets;

namespace Town.Server.Cluster;

/// <summary>This silo's side of <see cref="ISiloSockets"/>: delivers to its own connections; one gone already is skipped.</summary>
internal sealed class SiloSockets(SocketHub hub) : ISiloSockets
{
    public Task Send(long connection, byte[] message)
    {
        hub.ConnectionById(connection)?.Send(message);
        return Task.CompletedTask;
    }

    public Task SendThenClose(long connection, byte[] message, int status, string reason)
    {
        hub.ConnectionById(connection)?.SendThenClose(message, (WebSocketCloseStatus)status, reason);
        return Task.CompletedTask;
    }

    public Task Close(long connection, int status, string reason) =>
        hub.ConnectionById(connection)?.CloseAsync((WebSocketCloseStatus)status, reason) ?? Task.CompletedTask;

    public Task Announce(byte[] message)
    {
        hub.AnnounceHere(message);
        return Task.CompletedTask;
    }
}
