namespace Town.Server.Sockets;

/// <summary>
/// The kinds one endpoint accepts, each with its handler. A kind outside the table is dropped before
/// anything else looks at it; a kind that needs a session is run only for a valid one. A kind whose refusal
/// the player must hear names what to do instead (the cafe's join answers and closes).
/// </summary>
internal sealed class SocketCommandTable
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public IEnumerable<string> Kinds => _entries.Keys;

    public SocketCommandTable Add(string kind, Func<SocketConnection, IncomingCommand, Task> handle, bool needsSession = true,
        Func<SocketConnection, IncomingCommand, Task>? refused = null)
    {
        _entries.Add(kind, new Entry(handle, needsSession, refused));
        return this;
    }

    public bool TryGet(string kind, out Entry entry) => _entries.TryGetValue(kind, out entry!);

    internal sealed record Entry(Func<SocketConnection, IncomingCommand, Task> Handle, bool NeedsSession,
        Func<SocketConnection, IncomingCommand, Task>? Refused);
}
