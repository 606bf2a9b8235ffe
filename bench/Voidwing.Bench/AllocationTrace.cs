using System.Diagnostics.Tracing;

namespace Voidwing.Bench;

/// <summary>
/// With VOIDWING_BENCH_ALLOCS=1 in the environment, samples what the benchmark allocates (the runtime
/// reports a type about every 100 KB) and prints the most frequent types at the end: where to look
/// when a bytes-per-frame figure is not zero.
/// </summary>
internal sealed class AllocationTrace : EventListener
{
    private readonly Dictionary<string, int> _types = new();
    private bool _on;

    public static AllocationTrace? StartIfAsked() =>
        Environment.GetEnvironmentVariable("VOIDWING_BENCH_ALLOCS") == "1" ? new AllocationTrace() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            _on = true;
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public void Report()
    {
        lock (_types)
            foreach (var (type, n) in _types.OrderByDescending(p => p.Value).Take(12))
                Console.WriteLine($"   allocation samples: {n,6}  {type}");
    }
}
