using Town.Client.Core;
using Town.Client.Net;

namespace Town.Client.Character;

/// <summary>
/// The one request a drop target waits on. The replies carry no key of the piece, so while one is pending a
/// new drop on the same target is refused; it ends with its reply, its refusal or a replaced connection.
/// </summary>
public sealed class PendingDrop
{
    private int _generation;

    public Clother? Piece { get; private set; }

    /// <summary>Waiting for an answer on the connection the request went out on.</summary>
    public bool IsWaiting => Piece is not null && _generation == Channel.Generation;

    public void Start(Clother piece)
    {
        Piece = piece;
        _generation = Channel.Generation;
    }

    /// <summary>The piece waited on, if its request is still the current one; the wait ends either way.</summary>
    public Clother? End()
    {
        var piece = IsWaiting ? Piece : null;
        Piece = null;
        return piece;
    }

    private static SocketChannel Channel => WebSocketMain.Instance.Channel;
}
