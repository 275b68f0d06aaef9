using Town.Client.Platform;

namespace Town.Client.Net;

/// <summary>
/// One fetch of the loading tables: their requests, sent together, and the replies that came in before
/// the loading took them. The loading takes them in its own order, one at a time. Main thread only.
/// </summary>
internal sealed class TableFetch
{
    private readonly HttpReply?[] _replies;
    private int _awaited = -1;

    public TableFetch(IReadOnlyList<HttpRequestData> requests)
    {
        Requests = requests;
        _replies = new HttpReply?[requests.Count];
    }

    public IReadOnlyList<HttpRequestData> Requests { get; }

    /// <summary>Keeps the reply of table <paramref name="index"/>; true when the loading is waiting for it, which then takes it at once.</summary>
    public bool Arrived(int index, HttpReply reply)
    {
        if (_awaited == index)
        {
            _awaited = -1;
            return true;
        }
        _replies[index] = reply;
        return false;
    }

    /// <summary>The reply of table <paramref name="index"/> if it is in; otherwise null, and it is taken when it arrives.</summary>
    public HttpReply? Take(int index)
    {
        if (_replies[index] is { } reply)
        {
            _replies[index] = null;
            return reply;
        }
        _awaited = index;
        return null;
    }
}
