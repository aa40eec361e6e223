/*
 * Listens to the runtime's event source as soon as it exists, but counts an allocation event under
 * its type name only between Start and Stop.
 */
using System.Diagnostics.Tracing;

namespace ARPreview.Bench;

/// <summary>Samples the runtime's allocation events (one about every 100 KB) and counts them by type, for the probe.</summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = [];
    private bool _on;

    public void Start() => _on = true;

    public IReadOnlyDictionary<string, int> Stop()
    {
        _on = false;
        // Hands out the live dictionary, not a copy, and a second Start adds to the same counts.
        return _types;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        // Events can arrive on several allocating threads at once, hence the lock.
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
