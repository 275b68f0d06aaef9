using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Town.Benchmarks.Server;

/// <summary>
/// The runtime's allocation samples (one event per ~100 KB allocated, naming the type that crossed it)
/// while a stretch of load runs: which types the bytes a command go to, by the runtime's own count.
/// </summary>
internal sealed class AllocationWatch : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private volatile bool _on;

    public static AllocationWatch Start()
    {
        var watch = new AllocationWatch();
        watch._on = true;
        return watch;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    /// <summary>Stops; the <paramref name="top"/> types by bytes, with their share of <paramref name="commands"/>'s bytes a command.</summary>
    public string Stop(long commands, int top = 12)
    {
        _on = false;
        Dispose();
        var all = _bytes.Values.Sum();
        var lines = _bytes.OrderByDescending(p => p.Value).Take(top).Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Key} {(commands == 0 ? 0 : p.Value / (double)commands):F0} B ({100.0 * p.Value / Math.Max(1, all):F0} %)"));
        return "allocated most (bytes a command): " + string.Join(", ", lines);
    }
}
