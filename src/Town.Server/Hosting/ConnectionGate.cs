using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Town.Server.Sockets;

namespace Town.Server.Hosting;

/// <summary>
/// The cap on open connections of all listeners together, kept below the process's file descriptor
/// limit: a connection over it is closed as soon as it is accepted, so a short supply of descriptors
/// means refused newcomers while the open connections go on being served.
/// </summary>
internal sealed class ConnectionGate
{
    private readonly int _max;
    private readonly RefusalLog _refusals;
    private readonly ILogger _log;
    private int _open;

    public ConnectionGate(int max, RefusalLog refusals, ILogger log)
    {
        _max = max;
        _refusals = refusals;
        _log = log;
    }

    public int Open => Volatile.Read(ref _open);

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        if (Interlocked.Increment(ref _open) > _max)
        {
            Interlocked.Decrement(ref _open);
            if (_refusals.ShouldLog(out var suppressed))
                _log.LogWarning("Refused a connection from {Address}: {Max} connections are open; {Suppressed} earlier refusals not logged",
                    connection.RemoteEndPoint?.ToString() ?? "(unknown)", _max, suppressed);
            connection.Abort();
            return;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    };
}
