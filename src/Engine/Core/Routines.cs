using System.Collections;

namespace Engine.Core;

/// <summary>
/// A handle to a running routine. It stays valid after the routine ends (the routine object is pooled and
/// reused, and the generation check keeps an old handle from stopping someone else's routine).
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Routine;
    internal readonly int Generation;

    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
        Generation = routine.Generation;
    }

    public bool IsValid => Routine != null;

    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Alive;

    public bool Equals(RoutineHandle other) => Routine == other.Routine && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Routine, Generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Custom,
    EndOfFrame,
    PhysicsStep,
    Routine,
    Async,
}

/// <summary>One routine: a stack of nested enumerators and what the top one waits for.</summary>
internal sealed class Routine
{
    /// <summary>Room for a few nested steps, made with the routine so that running it allocates nothing.</summary>
    public readonly List<IEnumerator> Stack = new(4);
    public Behaviour? Owner;
    public int Generation;
    public bool Alive;
    public WaitKind Kind;
    public double Until;
    public int StepFrame;
    public int Index = -1;
    public object? WaitObject;
    public RoutineHandle WaitHandle;

    /// <summary>The owner's routines, newest first, as a chain through the pooled objects (no list per owner).</summary>
    public Routine? OwnerNext;
    public Routine? OwnerPrevious;

    /// <summary>Start order, for stopping only the routines that were running when a stop began.</summary>
    public long Serial;
}

/// <summary>
/// Runs routines owned by behaviours. Three resumption points in the frame: after the every-frame hooks
/// (next frame, seconds, conditions, other routines, asynchronous operations), after each physics step,
/// and at the end of the frame. A routine never resumes twice in the frame it last stepped in, except at
/// the end of that frame when it waited for the end of frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine?> _running = [];
    private readonly ReservedPool<Routine> _pool = new();
    private long _serial;
    private bool _needsCompaction;

    /// <summary>
    /// Makes routine objects now for <paramref name="count"/> more routines running at once than reserved so far,
    /// so that starting them later (mid-fight) allocates nothing.
    /// </summary>
    public void Reserve(int count)
    {
        _pool.Reserve(count);
        _running.EnsureCapacity(_pool.Reserved);
    }

    /// <summary>Gives back a reservation (a scene that made it is gone); the objects made stay pooled for reuse.</summary>
    public void Release(int count) => _pool.Release(count);

    public RoutineHandle Start(Behaviour owner, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Debug.LogError("Routine '" + enumerator.GetType().Name + "' could not start: '" + owner.Name + "' is switched off or destroyed.");
            return default;
        }

        var routine = _pool.Take();
        routine.Owner = owner;
        routine.Alive = true;
        routine.Stack.Add(enumerator);
        routine.Serial = ++_serial;
        routine.OwnerNext = owner.NewestRoutine;
        if (owner.NewestRoutine != null)
        {
            owner.NewestRoutine.OwnerPrevious = routine;
        }

        owner.NewestRoutine = routine;
        routine.Index = _running.Count;
        _running.Add(routine);
        var handle = new RoutineHandle(routine);
        Advance(routine);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning)
        {
            Finish(handle.Routine!);
        }
    }

    /// <summary>Stops the owner's routines, newest first; one started meanwhile (by a disposed step) keeps running.</summary>
    public void StopAll(Behaviour owner)
    {
        var limit = _serial;
        while (true)
        {
            var routine = owner.NewestRoutine;
            while (routine != null && routine.Serial > limit)
            {
                routine = routine.OwnerNext;
            }

            if (routine == null)
            {
                return;
            }

            Finish(routine);
        }
    }

    /// <summary>Resumes routines waiting on frames, time, conditions, other routines or operations.</summary>
    public void RunUpdate() => Run(UpdatePass);

    public void RunPhysicsStep() => Run(PhysicsPass);

    public void RunEndOfFrame() => Run(EndOfFramePass);

    private const int UpdatePass = 0;
    private const int PhysicsPass = 1;
    private const int EndOfFramePass = 2;

    private void Run(int pass)
    {
        var frame = Time.FrameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine == null || !routine.Alive)
            {
                continue;
            }

            bool resume;
            try
            {
                resume = ShouldResume(routine, pass, frame);
            }
            catch (Exception e)
            {
                // A failing wait condition ends its routine, not the frame.
                Debug.LogException(e, "the wait condition of " + Describe(routine, routine.Stack[^1]));
                Finish(routine);
                continue;
            }

            if (resume)
            {
                Advance(routine);
            }
        }

        if (_needsCompaction)
        {
            _running.RemoveAll(static r => r == null);
            for (var i = 0; i < _running.Count; i++)
            {
                _running[i]!.Index = i;
            }

            _needsCompaction = false;
        }
    }

    private static bool ShouldResume(Routine routine, int pass, int frame)
    {
        switch (routine.Kind)
        {
            // A pass visits each routine once, so one that waits again while being resumed in this pass waits for the next one.
            case WaitKind.EndOfFrame:
                return pass == EndOfFramePass;
            case WaitKind.PhysicsStep:
                return pass == PhysicsPass;
            default:
                if (pass != UpdatePass || routine.StepFrame >= frame)
                {
                    return false;
                }

                return routine.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => Time.GameTimeExact >= routine.Until,
                    WaitKind.RealSeconds => Time.RealTimeExact >= routine.Until,
                    WaitKind.Custom => !((CustomYieldInstruction)routine.WaitObject!).KeepWaiting,
                    WaitKind.Routine => !routine.WaitHandle.IsRunning,
                    WaitKind.Async => ((AsyncOperation)routine.WaitObject!).IsDone,
                    _ => true,
                };
        }
    }

    private void Advance(Routine routine)
    {
        // A step may stop its own routine and start another, which can take over this pooled object:
        // the generation tells the two apart.
        var generation = routine.Generation;
        while (routine.Alive && routine.Generation == generation)
        {
            var top = routine.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, Describe(routine, top));
                if (routine.Generation == generation)
                {
                    Finish(routine);
                }

                return;
            }

            if (!routine.Alive || routine.Generation != generation)
            {
                return;
            }

            if (!moved)
            {
                routine.Stack.RemoveAt(routine.Stack.Count - 1);
                if (routine.Stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }

                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested)
            {
                routine.Stack.Add(nested);
                continue;
            }

            routine.StepFrame = Time.FrameCount;
            routine.WaitObject = null;
            switch (current)
            {
                case null:
                    routine.Kind = WaitKind.NextFrame;
                    break;
                case WaitForSeconds seconds:
                    routine.Kind = WaitKind.GameSeconds;
                    routine.Until = Time.GameTimeExact + seconds.Seconds;
                    break;
                case WaitForSecondsRealtime real:
                    routine.Kind = WaitKind.RealSeconds;
                    routine.Until = Time.RealTimeExact + real.Seconds;
                    break;
                case CustomYieldInstruction custom:
                    routine.Kind = WaitKind.Custom;
                    routine.WaitObject = custom;
                    break;
                case WaitForEndOfFrame:
                    routine.Kind = WaitKind.EndOfFrame;
                    break;
                case WaitForPhysicsStep:
                    routine.Kind = WaitKind.PhysicsStep;
                    break;
                case RoutineHandle other:
                    routine.Kind = WaitKind.Routine;
                    routine.WaitHandle = other;
                    break;
                case AsyncOperation operation:
                    routine.Kind = WaitKind.Async;
                    routine.WaitObject = operation;
                    break;
                default:
                    routine.Kind = WaitKind.NextFrame;
                    break;
            }

            return;
        }
    }

    private static string Describe(Routine routine, IEnumerator step) =>
        "routine " + step.GetType().Name + " on " + (routine.Owner?.ToString() ?? "(no owner)");

    private void Finish(Routine routine)
    {
        if (!routine.Alive)
        {
            return;
        }

        routine.Alive = false;
        routine.Generation++;
        for (var i = routine.Stack.Count - 1; i >= 0; i--)
        {
            if (routine.Stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }

        routine.Stack.Clear();
        if (routine.Owner is { } owner)
        {
            if (routine.OwnerPrevious != null)
            {
                routine.OwnerPrevious.OwnerNext = routine.OwnerNext;
            }
            else if (owner.NewestRoutine == routine)
            {
                owner.NewestRoutine = routine.OwnerNext;
            }

            if (routine.OwnerNext != null)
            {
                routine.OwnerNext.OwnerPrevious = routine.OwnerPrevious;
            }
        }

        routine.OwnerNext = null;
        routine.OwnerPrevious = null;
        routine.Owner = null;
        routine.WaitObject = null;
        routine.WaitHandle = default;
        if (routine.Index >= 0)
        {
            _running[routine.Index] = null;
            routine.Index = -1;
            _needsCompaction = true;
        }

        _pool.Return(routine);
    }
}
