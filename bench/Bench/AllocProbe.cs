using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Diagnostic for allocation hunts: listens to the runtime's sampled allocation events (one about every
/// 100 KB) and adds up the sampled bytes per type while <see cref="On"/> is set. Its own event objects show
/// up in the list too.
/// </summary>
public sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, long> _types = [];

    public bool On { get; set; }

    /// <summary>The most allocated types, largest first, as "bytes type" lines.</summary>
    public IEnumerable<string> Top(int count)
    {
        lock (_types)
        {
            return _types.OrderByDescending(k => k.Value).Take(count).Select(k => k.Value + " " + k.Key).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        var name = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var size = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
        lock (_types)
        {
            _types[name] = _types.GetValueOrDefault(name) + size;
        }
    }
}
