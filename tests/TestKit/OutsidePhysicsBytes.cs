using Engine.Core;

namespace TestKit;

/// <summary>
/// Counts the bytes the frame's thread allocates outside the physics step: it wraps the runtime's physics step to
/// count that step's bytes apart, then <see cref="Start"/> and <see cref="Stop"/> bracket what is measured
/// (<see cref="InPhysics"/> is the step's own share).
/// </summary>
public sealed class OutsidePhysicsBytes
{
    private long _inPhysics;
    private long _before;
    private long _physicsBefore;

    public OutsidePhysicsBytes(Runtime runtime)
    {
        var simulate = runtime.PhysicsSimulation ?? throw new InvalidOperationException("The runtime has no physics step to measure around.");
        runtime.PhysicsSimulation = () =>
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            simulate();
            _inPhysics += GC.GetAllocatedBytesForCurrentThread() - start;
        };
    }

    public void Start()
    {
        _physicsBefore = _inPhysics;
        _before = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes allocated on this thread since <see cref="Start"/>, less what the physics step allocated meanwhile.</summary>
    public long Stop() => GC.GetAllocatedBytesForCurrentThread() - _before - (_inPhysics - _physicsBefore);

    /// <summary>Bytes the physics step allocated on this thread since <see cref="Start"/>.</summary>
    public long InPhysics => _inPhysics - _physicsBefore;
}
