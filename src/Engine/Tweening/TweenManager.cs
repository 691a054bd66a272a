using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Owns the running tweens of one engine runtime and advances them once per frame, in game time (or
/// unscaled time for tweens that ask for it). Tween objects are pooled: after warm-up, starting a tween
/// allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly List<TweenCore> _active = [];
    private readonly ReservedPool<TweenCore> _pool = new();
    private bool _updating;

    /// <summary>
    /// Tweens made with the manager for the owners that start theirs without reserving (a screen popping in, a gate
    /// flashing, the arena sinking), so that the most they run at once comes out of the pool rather than the heap.
    /// </summary>
    public const int SpareTweens = 32;

    public TweenManager()
    {
        Runtime.Current.SetStepUpdate(typeof(FrameLoopPhases.PreLateUpdate.TweenUpdate), Update);
        Reserve(SpareTweens);
    }

    internal static TweenManager Current => Runtime.Current.Service<TweenManager>();

    /// <summary>Tweens and sequences running at top level (not counting tweens nested in sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _active.Count; i++)
            {
                if (_active[i].Active && _active[i].Parent == null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Tween objects waiting in the pool.</summary>
    public int PooledCount => _pool.FreeCount;

    /// <summary>Tween objects waiting in the pool of the running engine.</summary>
    public static int PooledCountOf() => Current.PooledCount;

    /// <summary>
    /// Room for <paramref name="count"/> more tweens running at once (on top of earlier reservations): the tween
    /// objects missing are made now, with room to run them all, so that an owner that may run that many at once
    /// (a hit flash, a shake) starts them later without allocating.
    /// </summary>
    public void Reserve(int count)
    {
        _pool.Reserve(count);
        _active.EnsureCapacity(_pool.Made);
    }

    /// <summary>Gives back a reservation made with <see cref="Reserve"/> (its owner is gone); the objects made stay pooled.</summary>
    public void Release(int count) => _pool.Release(count);

    internal TweenCore Take(TweenKind kind, object? target, float duration)
    {
        var core = _pool.Take();
        core.Reset();
        core.Kind = kind;
        core.Target = target;
        core.Duration = MathF.Max(0f, duration);
        core.Active = true;
        _active.Add(core);
        return core;
    }

    /// <summary>Advances every running tween by this frame's time and recycles the finished ones.</summary>
    public void Update()
    {
        _updating = true;
        try
        {
            // Tweens started by callbacks during this pass are appended and first run next frame.
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var core = _active[i];
                if (!core.Active || core.Paused || core.Parent != null)
                {
                    continue;
                }

                var delta = core.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
                try
                {
                    core.GoTo(core.Position + delta);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    core.Kill();
                }
            }
        }
        finally
        {
            _updating = false;
        }

        Recycle();
    }

    /// <summary>Completes (jumps to the end, with callbacks) every tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public int Complete(object target) => ForTarget(target, complete: true, kill: false);

    /// <summary>Stops every tween whose target is <paramref name="target"/>, optionally completing it first. Returns how many.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, complete, kill: true);

    public void KillAll(bool complete = false)
    {
        // Tweens started by completion callbacks are left running.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (core.Parent != null)
            {
                continue;
            }

            if (complete)
            {
                core.Complete();
            }

            core.Kill();
        }

        if (!_updating)
        {
            Recycle();
        }
    }

    private int ForTarget(object target, bool complete, bool kill)
    {
        var found = 0;
        // Only the tweens running now: a completion callback that starts a new tween on the same target keeps it.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (!core.Active || !ReferenceEquals(core.Target, target))
            {
                continue;
            }

            found++;
            if (complete && core.Parent == null)
            {
                core.Complete();
            }

            if (kill)
            {
                core.Kill();
            }
        }

        if (!_updating)
        {
            Recycle();
        }

        return found;
    }

    private void Recycle()
    {
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var core = _active[read];
            var root = core;
            while (root.Parent != null)
            {
                root = root.Parent;
            }

            if (root.Active)
            {
                _active[write++] = core;
                continue;
            }

            core.Reset();
            _pool.Return(core);
        }

        _active.RemoveRange(write, _active.Count - write);
    }
}
