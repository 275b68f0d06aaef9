namespace Town.Server.Sockets;

/// <summary>Lets at most a number of messages through per second of the server's clock; the rest are dropped.</summary>
internal sealed class FloodGate
{
    private readonly TimeProvider _time;
    private readonly int _perSecond;
    private long _windowSecond = long.MinValue;
    private int _count;

    public FloodGate(TimeProvider time, int perSecond)
    {
        _time = time;
        _perSecond = perSecond;
    }

    public int PerSecond => _perSecond;

    /// <summary>True to let a message through; false when this second's allowance is spent.</summary>
    public bool Admit(out bool firstRefusalThisSecond)
    {
        var second = _time.GetUtcNow().ToUnixTimeSeconds();
        if (second != _windowSecond)
        {
            _windowSecond = second;
            _count = 0;
        }
        _count++;
        firstRefusalThisSecond = _count == _perSecond + 1;
        return _count <= _perSecond;
    }
}
