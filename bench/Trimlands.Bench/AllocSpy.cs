using System.Diagnostics.Tracing;

namespace Trimlands.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB) and its large-object
/// allocations, so a benchmark can say what type a burst was made of and in which frame.
/// </summary>
internal sealed class AllocSpy : EventListener
{
    private readonly object _lock = new();
    private readonly Dictionary<string, (int Samples, long Bytes)> _types = new();
    private readonly List<string> _large = new();

    /// <summary>The frame being run (set by the benchmark), for the large allocations' lines.</summary>
    public int Frame { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC keyword at verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
        string type = e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
        long amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
        bool large = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")], System.Globalization.CultureInfo.InvariantCulture) == 1;
        lock (_lock)
        {
            _types.TryGetValue(type, out var t);
            _types[type] = (t.Samples + 1, t.Bytes + amount);
            if (large) _large.Add($"frame {Frame}: large {type} {amount}");
        }
    }

    public void Print()
    {
        lock (_lock)
        {
            foreach (var (type, (samples, bytes)) in _types.OrderByDescending(k => k.Value.Bytes).Take(20))
                Console.WriteLine($"  sampled {type}: samples={samples} bytes={bytes}");
            foreach (var line in _large.Take(40)) Console.WriteLine("  " + line);
        }
    }
}
