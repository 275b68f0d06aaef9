using System.Collections.Concurrent;

namespace Town.Server.Sockets;

/// <summary>
/// One WebSocket endpoint: where it listens (port and paths), its own parser and command table, and
/// how a connection that has not named a session is held. The shared checks (session, message size,
/// flood gate, connection caps) are the hub's, the same for every endpoint.
/// </summary>
internal sealed class SocketEndpoint
{
    public required string Name { get; init; }

    public required ServerListener Listener { get; init; }

    public required IReadOnlyList<string> Paths { get; init; }

    /// <summary>
    /// True when the client names its session as soon as it opens (main, cafe): such a connection is
    /// closed after the grace time without one. Otherwise (event, casino: the client listens first) it is
    /// held by the caps on connections without a session.
    /// </summary>
    public required bool IdentifiesAtOnce { get; init; }

    /// <summary>Reads one message into a command; null for anything that is not one.</summary>
    public Func<ReadOnlyMemory<byte>, IncomingCommand?> Parse { get; init; } = IncomingCommand.Parse;

    /// <summary>The accepted kinds, or null while the endpoint's feature is not offered (connections are refused).</summary>
    public SocketCommandTable? Commands { get; init; }

    /// <summary>The close reason (and 503 text) while <see cref="Commands"/> is null.</summary>
    public string Refusal { get; init; } = "not available yet";

    /// <summary>
    /// Whether a connection of an endpoint that identifies at once has done what keeps it open past the grace
    /// time; by default, named a session (the cafe asks for a place).
    /// </summary>
    public Func<SocketConnection, bool>? Joined { get; init; }

    /// <summary>Runs once when a connection of this endpoint has ended, however it ended.</summary>
    public Func<SocketConnection, Task>? Ended { get; init; }

    public ConcurrentDictionary<long, SocketConnection> Connections { get; } = new();
}
