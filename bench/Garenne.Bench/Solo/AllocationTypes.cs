using System.Diagnostics.Tracing;

namespace Garenne.Bench.Solo;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by the type allocated, so
/// that a steady allocation a frame can be traced to what allocates it.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();

    /// <summary>Samples are counted only while this is true (a run may leave out its set-up frames).</summary>
    public volatile bool Counting = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword at the verbose level carries the allocation samples.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is not { } names)
        {
            return;
        }
        var i = names.IndexOf("TypeName");
        if (i < 0 || e.Payload?[i] is not string type)
        {
            return;
        }
        lock (_counts)
        {
            _counts[type] = _counts.GetValueOrDefault(type) + 1;
        }
    }

    public void Print(int top)
    {
        lock (_counts)
        {
            var total = Math.Max(1, _counts.Values.Sum());
            Console.WriteLine($"allocation samples by type ({total}, one about every 100 KB):");
            foreach (var (type, n) in _counts.OrderByDescending(x => x.Value).Take(top))
            {
                Console.WriteLine($"  {n,5} {n * 100.0 / total,5:F1}%  {type}");
            }
        }
    }
}
