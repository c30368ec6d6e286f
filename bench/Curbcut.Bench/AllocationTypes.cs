using System.Diagnostics.Tracing;

namespace Curbcut.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type, to find what a loop allocates.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    private bool _on;

    /// <summary>Prefixed to each sample's type, to tell phases apart.</summary>
    public string Phase { get; set; } = "";

    public IReadOnlyDictionary<string, int> Counts => _counts;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = Phase + " " + (i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?");
        lock (_counts)
        {
            _counts[type] = _counts.GetValueOrDefault(type) + 1;
        }
    }
}
