using Engine.Core;

namespace Bench;

/// <summary>
/// Diagnostic for allocation hunts: wraps every step of the frame loop tree so the bytes each allocates on the
/// main thread add up per step, and prints them (per frame) on standard error.
/// </summary>
public sealed class PhaseAllocations
{
    private readonly Dictionary<string, long[]> _bytes = [];

    public static PhaseAllocations Install()
    {
        var result = new PhaseAllocations();
        var root = FrameLoop.GetCurrent();
        FrameLoop.Set(result.Wrap(root));
        return result;
    }

    public void Print(int frames)
    {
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
        if (system.Update is { } update)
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
