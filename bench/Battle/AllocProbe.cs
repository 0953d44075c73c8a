using System.Diagnostics.Tracing;

namespace VaultRunner.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, heard in process while
/// <see cref="on"/> holds: where a frame's garbage comes from, for the heavy-map play.
/// </summary>
internal sealed class AllocProbe : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public readonly Dictionary<string, int> types = new();
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (types)
        {
            types[name] = types.GetValueOrDefault(name) + 1;
        }
    }
}
