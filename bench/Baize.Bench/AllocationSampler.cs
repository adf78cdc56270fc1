using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Baize.Bench;

/// <summary>
/// Samples this process's allocations by type through the runtime's allocation-tick events (one about
/// every 100 KB allocated), so a benchmark can say where its garbage comes from.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _on;

    public void Begin()
    {
        _bytes.Clear();
        _on = true;
    }

    /// <summary>The types that took the most of the sampled bytes since <see cref="Begin"/>, largest first.</summary>
    public string Top(int count)
    {
        _on = false;
        var total = Math.Max(1, _bytes.Values.Sum());
        return string.Join(", ", _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Key} {p.Value * 100 / total}%"));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        var type = e.PayloadNames?.IndexOf("TypeName") is int t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        if (e.PayloadNames?.IndexOf("ObjectSize") is int o and >= 0 && e.Payload[o] is ulong size)
        {
            // The sampled object's own size tells a pooled buffer (a power of two) from an exact one.
            type = $"{type} ({size} B)";
        }

        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 && e.Payload[a] is ulong bytes ? (long)bytes : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }
}
