/*
 * Routes each delivery in a batch by its fields, and the first match wins: a player id in
 * SignedInAgain, then connection 0 for an announcement, then a single connection looked up by id.
 */
using System.Net.WebSockets;
using Town.Server.Sockets;

namespace Town.Server.Cluster;

/// <summary>This silo's side of <see cref="ISiloSockets"/>: hands each delivery to its own connection, or to every event socket.</summary>
internal sealed class SiloSockets(SocketHub hub) : ISiloSockets
{
    public Task Deliver(IReadOnlyList<Delivery> deliveries)
    {
        foreach (var d in deliveries)
        {
            if (d.SignedInAgain is { } player)
            {
                _ = hub.CloseStaleAsync(player);
                continue;
            }
            if (d.Connection == 0)
            {
                if (d.Message is { } announcement) hub.AnnounceHere(announcement);
                continue;
            }
            // An id the hub does not find is skipped, so the rest of the batch still goes out.
            if (hub.ConnectionById(d.Connection) is not { } connection) continue;
            var status = (WebSocketCloseStatus)d.CloseStatus;
            // Null message: close only, not awaited, so later deliveries need not wait for it.
            if (d.Message is not { } message) _ = connection.CloseAsync(status, d.Reason ?? "");
            else if (d.CloseStatus != 0) connection.SendThenClose(message, status, d.Reason ?? "");
            else connection.Send(message);
        }
        return Task.CompletedTask;
    }
}
