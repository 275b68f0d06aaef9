using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Rooms;
using Town.Server.Storage;

namespace Town.Server.Sockets;

/// <summary>
/// The casino socket "/ws" on the casino port: every connection hears the tables' count without naming a
/// session (held by the caps on connections that only listen); "addCasino", checked like every socket
/// command, stakes on the table of the sender's cafe room and ties the connection to that table.
/// </summary>
internal sealed class CasinoSocket
{
    /// <param name="refuse">The hub's bounded refusal log: a message template and its values.</param>
    public CasinoSocket(ITownStore db, CommandProcessor players, Func<string, int, Task<bool>> isGuest, Action<string, object?[]> refuse, ILogger log)
    {
        Endpoint = new SocketEndpoint
        {
            Name = "casino",
            Listener = ServerListener.Casino,
            Paths = ["/ws"],
            IdentifiesAtOnce = false,
            Commands = new SocketCommandTable().Add("addCasino", (c, command) => Tables!.JoinAsync(c, command)),
            Ended = c => Tables!.LeaveAsync(c),
        };
        Tables = new CasinoTables(db, players, players.Rules, isGuest, () => Endpoint.Connections.Values, refuse, log);
    }

    public SocketEndpoint Endpoint { get; }

    public CasinoTables Tables { get; }
}
