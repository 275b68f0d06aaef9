using Town.Server.Sockets;

namespace Town.Server.Rooms;

/// <summary>One cafe room's card table; touched only in its own lane of the tables' queue.</summary>
internal sealed class CasinoTable
{
    public CasinoTable(int room) => Room = room;

    public int Room { get; }

    /// <summary>The last count sent; joins are taken while it is 30 … 2.</summary>
    public int Count { get; set; }

    /// <summary>The current game's name in the stored entries: its table and the time its count began.</summary>
    public string Game { get; set; } = "";

    public List<CasinoEntry> Entries { get; set; } = [];

    /// <summary>Connections that joined here: they get the table's points and results.</summary>
    public HashSet<SocketConnection> Listeners { get; } = [];
}
