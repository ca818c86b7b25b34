/*
 * Listens in-process to the runtime's own event source and tallies allocation samples by type name
 * until Print stops the count and writes the 25 most frequent. Events may arrive on another thread
 * than the one that prints, so the dictionary is used only under its lock, while the volatile flag
 * opens and closes the counting.
 */
using System.Diagnostics.Tracing;

namespace Ringhold.Bench;

/// <summary>Counts the runtime's allocation samples by type while it listens (one about every 100 KB allocated).</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _samples = new();
    private volatile bool _on;

    /// <summary>
    /// The base constructor can already report event sources and enable them, so samples arriving
    /// before this body runs are dropped.
    /// </summary>
    public AllocationSampler() => _on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword at verbose level carries the allocation samples.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
        {
            return;
        }
        var name = e.Payload![e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
        lock (_samples)
        {
            _samples[name] = _samples.GetValueOrDefault(name) + 1;
        }
    }

    public void Print()
    {
        // Cleared first, so that what the sorting and printing below allocate is not counted.
        _on = false;
        lock (_samples)
        {
            foreach (var (name, count) in _samples.OrderByDescending(p => p.Value).Take(25))
            {
                Console.WriteLine($"{count,6}  {name}");
            }
        }
    }
}
