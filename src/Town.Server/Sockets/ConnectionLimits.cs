using System.Collections.Concurrent;

namespace Town.Server.Sockets;

/// <summary>
/// Counts what the caps of the listeners need: sockets that have not named a session (those that
/// listen first, and those that must name one within the grace time, each capped per remote address
/// and in all), and each player's open sockets.
/// </summary>
internal sealed class ConnectionLimits
{
    private readonly ListenerLimits _limits;
    private readonly ConcurrentDictionary<string, int> _byPlayer = new(StringComparer.Ordinal);

    public ConnectionLimits(ListenerLimits limits)
    {
        _limits = limits;
        Listening = new AddressPool(limits.MaxUnnamedPerAddress, limits.MaxUnnamed, "connections without a session");
        Identifying = new AddressPool(limits.MaxIdentifyingPerAddress, limits.MaxUnnamed, "connections still to name a session");
    }

    /// <summary>Event and casino sockets that listen without having named a session.</summary>
    public AddressPool Listening { get; }

    /// <summary>Main and cafe sockets within their grace time.</summary>
    public AddressPool Identifying { get; }

    public AddressPool PoolOf(SocketEndpoint endpoint) => endpoint.IdentifiesAtOnce ? Identifying : Listening;

    /// <summary>Counts one more open socket for the player; false (nothing counted) when the player is at the cap.</summary>
    public bool TryAddPlayerSocket(string playerId)
    {
        var full = false;
        _byPlayer.AddOrUpdate(playerId, 1, (_, n) =>
        {
            full = n >= _limits.MaxSocketsPerPlayer;
            return full ? n : n + 1;
        });
        return !full;
    }

    public void RemovePlayerSocket(string playerId) => Counts.Decrement(_byPlayer, playerId);
}
