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
    private readonly Dictionary<string, int> _sizes = [];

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
                behaviour.OnEveryFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                {
                    var type = behaviour.GetType();
                    if (!_byType.TryGetValue(type, out var counter))
                    {
                        _byType[type] = counter = new long[1];
                        _bytes["every frame of " + type.Name] = counter;
                    }

                    counter[0] += bytes;
                    var key = type.Name + " " + bytes;
                    _sizes[key] = _sizes.GetValueOrDefault(key) + 1;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    public void Print(int frames)
    {
        foreach (var (key, count) in _sizes)
        {
            Console.Error.WriteLine("calls of " + key + " bytes: " + count);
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
            copy.Update = () =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                update();
                counter[0] += GC.GetAllocatedBytesForCurrentThread() - before;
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
