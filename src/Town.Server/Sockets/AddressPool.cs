using System.Collections.Concurrent;
using System.Net;

namespace Town.Server.Sockets;

/// <summary>Places for connections that have not named a session yet, capped per remote address and in all.</summary>
internal sealed class AddressPool
{
    private readonly int _perAddress;
    private readonly int _total;
    private readonly string _what;
    private readonly ConcurrentDictionary<IPAddress, int> _byAddress = new();
    private int _count;

    public AddressPool(int perAddress, int total, string what)
    {
        _perAddress = perAddress;
        _total = total;
        _what = what;
    }

    public int Count => Volatile.Read(ref _count);

    /// <summary>Takes a place; false (nothing taken) with the reason when a cap is reached.</summary>
    public bool TryEnter(IPAddress address, out string refusal)
    {
        refusal = "";
        if (Interlocked.Increment(ref _count) > _total)
        {
            Interlocked.Decrement(ref _count);
            refusal = "too many " + _what;
            return false;
        }
        var full = false;
        _byAddress.AddOrUpdate(address, 1, (_, n) =>
        {
            full = n >= _perAddress;
            return full ? n : n + 1;
        });
        if (!full) return true;
        Interlocked.Decrement(ref _count);
        refusal = "too many " + _what + " from one address";
        return false;
    }

    public void Leave(IPAddress address)
    {
        Interlocked.Decrement(ref _count);
        Counts.Decrement(_byAddress, address);
    }
}
