using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Storage;

namespace Town.Server.Sockets;

/// <summary>The main ("/game") and event ("/event") sockets and their open connections.</summary>
internal sealed class SocketHub
{
    public SocketHub(CommandProcessor commands, SessionRegistry sessions, TownDatabase db, TimeProvider time, ILogger log)
    {
        _ = commands;
        _ = sessions;
        _ = db;
        _ = time;
        _ = log;
    }

    public void Map(IEndpointRouteBuilder app) => _ = app;

    public Task CloseAllAsync() => Task.CompletedTask;
}
