using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Town.Server.Radio;
using Town.Server.Sockets;

namespace Town.Server.Hosting;

/// <summary>
/// Sends each request to what its listener serves: the API to the HTTPS port only, each socket
/// endpoint to its own port and paths, the radio streams to theirs. Anything else is a 404. Every
/// connection is tagged with its listener when it is accepted, so no port number is needed to tell
/// them apart (tests bind port 0).
/// </summary>
internal static class ListenerRouting
{
    private static readonly object Key = new();

    /// <summary>Connection middleware for a listener's endpoint: remembers which listener accepted the connection.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Tag(ServerListener listener) => next => connection =>
    {
        connection.Items[Key] = listener;
        return next(connection);
    };

    public static ServerListener? ListenerOf(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(Key, out var value) == true ? (ServerListener)value! : null;

    public static Func<HttpContext, Func<Task>, Task> Middleware(SocketHub sockets, RadioStations radio) => async (context, next) =>
    {
        var listener = ListenerOf(context);
        var path = context.Request.Path;
        switch (listener)
        {
            case ServerListener.Api when path.StartsWithSegments("/api"):
                await next().ConfigureAwait(false);
                return;
            case ServerListener.Radio or ServerListener.Radio5 when path == "/stream":
                await radio.ServeAsync(context, listener.Value).ConfigureAwait(false);
                return;
            case { } socketListener when sockets.TryFind(socketListener, path, out var endpoint):
                await sockets.AcceptAsync(context, endpoint).ConfigureAwait(false);
                return;
            default:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    };
}
