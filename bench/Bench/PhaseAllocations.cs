using Engine.Core;

namespace Bench;

/// <summary>
/// Diagnostic for allocation hunts: wraps every step of the frame loop tree so the bytes each allocates on the
/// main thread add up per step, and prints them (per frame) on standard error.
/// </summary>
public sealed class PhaseAllocations
{
    private readonly Dictionary<string, long[]> _bytes = [];
    private readonly Dictionary<Type, long[]> _byType = [];
    private readonly Dictionary<(string Type, long Bytes), int> _sizes = [];

    // The lines of the running frame, kept until Flush so that writing them allocates outside the measured step.
    private readonly (string Name, long Bytes, double Ms)[] _pending = new (string, long, double)[256];
    private int _pendingCount;

    /// <summary>When set, every step or behaviour that allocates, or runs longer than <see cref="SlowMs"/>, writes
    /// a "name bytes ms" line here, so single frames can be taken apart.</summary>
    public TextWriter? Log { get; set; }

    public double SlowMs { get; set; } = 0.3;

    /// <summary>Counting happens only while this is set.</summary>
    public bool On { get; set; } = true;

    public static PhaseAllocations Install()
    {
        var result = new PhaseAllocations();
        var root = FrameLoop.GetCurrent();
        FrameLoop.Set(result.Wrap(root));
        return result;
    }

    private void EveryFrameByType()
    {
        var list = Runtime.Current.EveryFrameList;
        var count = list.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var behaviour = list[i];
                if (behaviour == null || !behaviour.Started)
                {
                    continue;
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                behaviour.OnEveryFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Note(behaviour.GetType().Name, bytes, start);
                if (bytes > 0 && On)
                {
                    var type = behaviour.GetType();
                    if (!_byType.TryGetValue(type, out var counter))
                    {
                        _byType[type] = counter = new long[1];
                        _bytes["every frame of " + type.Name] = counter;
                    }

                    counter[0] += bytes;
                    var key = (type.Name, bytes);
                    _sizes[key] = _sizes.GetValueOrDefault(key) + 1;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private void Note(string name, long bytes, long start)
    {
        if (Log == null || !On)
        {
            return;
        }

        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if ((bytes > 0 || ms > SlowMs) && _pendingCount < _pending.Length)
        {
            _pending[_pendingCount++] = (name, bytes, ms);
        }
    }

    /// <summary>Writes the lines noted since the last call to <see cref="Log"/>; call it after the frame is measured.</summary>
    public void Flush()
    {
        for (var i = 0; i < _pendingCount && Log != null; i++)
        {
            var (name, bytes, ms) = _pending[i];
            Log.WriteLine("  " + name + " " + bytes + " " + BenchArgs.Format(ms));
        }

        _pendingCount = 0;
    }

    public void Print(int frames)
    {
        foreach (var (key, count) in _sizes)
        {
            Console.Error.WriteLine("calls of " + key.Type + " " + key.Bytes + " bytes: " + count);
        }

        foreach (var (name, bytes) in _bytes)
        {
            if (bytes[0] > 0)
            {
                Console.Error.WriteLine("phase " + name + ": " + BenchArgs.Format(bytes[0] / (double)frames) + " bytes per frame");
            }
        }
    }

    private LoopSystem Wrap(LoopSystem system)
    {
        var copy = system;
        if (system.Type == typeof(FrameLoopPhases.Update.BehaviourUpdate))
        {
            // The every-frame pass, run here behaviour by behaviour so its bytes add up per behaviour type.
            copy.Update = EveryFrameByType;
        }
        else if (system.Update is { } update)
        {
            var counter = new long[1];
            _bytes[system.ToString()] = counter;
            var name = system.Type?.Name ?? "?";
            copy.Update = () =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                update();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Note(name, bytes, start);
                counter[0] += On ? bytes : 0;
            };
        }

        if (system.SubSystems is { } children)
        {
            var wrapped = new LoopSystem[children.Length];
            for (var i = 0; i < children.Length; i++)
            {
                wrapped[i] = Wrap(children[i]);
            }

            copy.SubSystems = wrapped;
        }

        return copy;
    }
}
