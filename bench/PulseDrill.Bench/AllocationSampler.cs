/*
 * Counts the runtime's allocation ticks by type name while their time stamp, in UTC, lies between
 * From and To. Both bounds start at DateTime.MaxValue, so nothing is counted until a caller sets
 * From. Callbacks may come on other threads, hence the lock on ByType, which readers must take
 * too.
 */
using System.Diagnostics.Tracing;

namespace PulseDrill.Bench;

/// <summary>The runtime's allocation samples (one per ~100 KB) counted by type, while enabled.</summary>
internal sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, int> ByType = new();
    public DateTime From = DateTime.MaxValue, To = DateTime.MaxValue;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.TimeStamp < From || e.TimeStamp > To || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[type] = ByType.GetValueOrDefault(type) + 1;
    }
}
