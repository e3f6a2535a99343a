/*
 * Tallies the runtime's allocation events by type name while the object lives; it subscribes as
 * event sources are announced, and the owner reads the tally afterwards.
 */
using System.Diagnostics.Tracing;

namespace Crossroll.Bench;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB) by type, to find what allocates per frame.</summary>
internal sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, which already announces existing
    /// sources, so the tally exists before an event can arrive.
    /// </summary>
    public readonly Dictionary<string, int> ticks = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        string type = e.Payload[i]?.ToString() ?? "?";
        lock (ticks) ticks[type] = ticks.GetValueOrDefault(type) + 1;
    }
}
