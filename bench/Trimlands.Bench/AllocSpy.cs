using System.Diagnostics.Tracing;

namespace Trimlands.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB) and its large-object
/// allocations, so a benchmark can say what type a burst was made of and in which frame. The
/// samples arrive a little after the allocation, so the frame they name is near, not exact; the
/// benchmark also notes the frames it measured allocating, exactly.
/// </summary>
internal sealed class AllocSpy : EventListener
{
    private readonly object _lock = new();
    private readonly Dictionary<string, (int Samples, long Bytes)> _types = new();
    private readonly List<string> _large = new();
    private readonly List<(int Frame, long Bytes)> _frames = new();

    /// <summary>The frame being run (set by the benchmark), for the large allocations' lines.</summary>
    public int Frame { get; set; }

    /// <summary>Whether the samples arriving now belong to measured play (not a scene build).</summary>
    public bool Sampling { get; set; } = true;

    /// <summary>A measured frame that allocated.</summary>
    public void Note(int frame, long bytes)
    {
        lock (_lock) _frames.Add((frame, bytes));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC keyword at verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
        if (!Sampling) return;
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
            foreach (var (frame, bytes) in _frames.Take(60)) Console.WriteLine($"  frame {frame} allocated {bytes} bytes");
            if (_frames.Count > 60) Console.WriteLine($"  ... and {_frames.Count - 60} more frames");
        }
    }
}
