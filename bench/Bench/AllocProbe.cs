using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Diagnostic for allocation hunts: listens to the runtime's allocation events and adds up the bytes per type
/// while <see cref="On"/> is set. By default these are the sampled events (one about every 100 KB), cheap enough
/// for big allocators; with <c>everyObject</c> the runtime reports each allocated object (rate-limited per type
/// when a type allocates very often), which finds the few small allocations of an almost quiet frame loop. The
/// events arrive on the listener's thread a little late, so they are matched to the on/off switches by their time
/// stamps. Its own event objects show up in the list too.
/// </summary>
public sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, (long Bytes, long Objects)> _types = [];
    private readonly List<(DateTime From, DateTime To)> _windows = [];
    private readonly bool _everyObject = Environment.GetEnvironmentVariable("ALLOC_PROBE") == "each";
    private DateTime _onSince;
    private bool _on;
    private DateTime _lastEvent;
    private bool _counting;
    private static readonly ulong OnMarkerType = (ulong)typeof(OnMarker).TypeHandle.Value;
    private static readonly ulong OffMarkerType = (ulong)typeof(OffMarker).TypeHandle.Value;

    private sealed class OnMarker;

    private sealed class OffMarker;

    // The thread that switches the probe (the frame loop's): per-object events from other threads are left out.
    private readonly long _thread = CurrentOsThread();

    private static long CurrentOsThread()
    {
        try
        {
            return OperatingSystem.IsLinux() ? gettid() : 0;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    public AllocProbe()
    {
        // The runtime may leave out the first object of a type it has not reported yet: the markers' first ones go here.
        GC.KeepAlive(new OnMarker());
        GC.KeepAlive(new OffMarker());
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    /// <summary>Counting happens for allocations made while this is set.</summary>
    public bool On
    {
        get => _on;
        set
        {
            if (value == _on)
            {
                return;
            }

            _on = value;
            // In the per-object mode the switch is also an allocation on the frame loop's thread, which the event
            // stream delivers in order with that thread's other allocations.
            if (_everyObject)
            {
                GC.KeepAlive(value ? new OnMarker() : new OffMarker());
            }

            var now = DateTime.UtcNow;
            if (value)
            {
                _onSince = now;
            }
            else
            {
                lock (_windows)
                {
                    _windows.Add((_onSince, now));
                }
            }
        }
    }

    /// <summary>The most allocated types, largest first, as "bytes type" lines (with the object count when every object is reported).</summary>
    public IEnumerable<string> Top(int count)
    {
        // Let the events still in the runtime's buffers arrive.
        var waited = 0;
        while (waited < 3000 && (DateTime.UtcNow - _lastEvent).TotalMilliseconds < 500)
        {
            Thread.Sleep(100);
            waited += 100;
        }

        lock (_types)
        {
            return _types.OrderByDescending(k => k.Value.Bytes).Take(count)
                .Select(k => k.Value.Bytes + " " + k.Key + (_everyObject ? " (" + k.Value.Objects + " objects)" : "")).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // 0x1: GC (the sampled allocation tick); 0x200000: an event for each allocated object.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(_everyObject ? 0x200000 : 0x1));
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        _lastEvent = DateTime.UtcNow;
        if (_everyObject ? _thread != 0 && e.OSThreadId != _thread : !InWindow(e.TimeStamp.ToUniversalTime()))
        {
            return;
        }

        string name;
        long size;
        long objects = 1;
        if (e.EventName == "GCAllocationTick_V4")
        {
            name = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            size = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (e.EventName != null && e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal))
        {
            var typeId = e.Payload[e.PayloadNames.IndexOf("TypeID")];
            var id = typeId is nint pointer ? (ulong)pointer : Convert.ToUInt64(typeId, System.Globalization.CultureInfo.InvariantCulture);
            if (id == OnMarkerType || id == OffMarkerType)
            {
                _counting = id == OnMarkerType;
                return;
            }

            if (!_counting)
            {
                return;
            }

            name = TypeName(id);

            size = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")], System.Globalization.CultureInfo.InvariantCulture);
            objects = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")], System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            return;
        }

        lock (_types)
        {
            var (bytes, count) = _types.GetValueOrDefault(name);
            _types[name] = (bytes + size, count + objects);
        }
    }

    private bool InWindow(DateTime time)
    {
        if (_on && time >= _onSince)
        {
            return true;
        }

        lock (_windows)
        {
            for (var i = 0; i < _windows.Count; i++)
            {
                if (time >= _windows[i].From && time <= _windows[i].To)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The type behind a method-table pointer from the runtime's events.</summary>
    private static string TypeName(ulong id)
    {
        try
        {
            return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((nint)id))?.ToString() ?? "0x" + id.ToString("x");
        }
        catch (Exception)
        {
            return "0x" + id.ToString("x");
        }
    }
}
