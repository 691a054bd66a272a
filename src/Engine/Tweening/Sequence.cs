namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween at the current end,
/// <see cref="Insert(float, Tween)"/> at a given time, <see cref="Join"/> alongside the last appended one; intervals
/// lengthen the timeline. Nested tweens take their start values when the timeline reaches them.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _handle;

    internal Sequence(TweenCore core)
    {
        _handle = new Tween(core);
    }

    public static implicit operator Tween(Sequence sequence) => sequence._handle;

    public Tween AsTween => _handle;

    public bool IsActive => _handle.IsActive;

    /// <summary>Length of the timeline (one pass, no start delay).</summary>
    public float Duration => Core?.LoopDuration ?? 0f;

    private TweenCore? Core => _handle.Core != null && _handle.Core.Version == _handle.Version ? _handle.Core : null;

    public Sequence Append(Tween tween) => Insert(Duration, tween, advance: true);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds of the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Insert(time, tween, advance: false);

    /// <summary>Places <paramref name="tween"/> at the start of the last appended or inserted item.</summary>
    public Sequence Join(Tween tween)
    {
        var core = Core;
        var time = core != null && core.Items.Count > 0 ? core.Items[^1].Time : 0f;
        return Insert(time, tween, advance: false);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Core is { } core)
        {
            core.Duration = Duration + MathF.Max(0f, seconds);
        }

        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        if (Core is { } core)
        {
            core.Items.Add(new SequenceItem { Time = MathF.Max(0f, time), Callback = callback });
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the timeline starts.</summary>
    public Sequence SetDelay(float seconds)
    {
        _handle.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _handle.SetLoops(loops, type);
        return this;
    }

    public Sequence SetUnscaled(bool unscaled = true)
    {
        _handle.SetUnscaled(unscaled);
        return this;
    }

    public Sequence SetTarget(object target)
    {
        _handle.SetTarget(target);
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        _handle.OnComplete(callback);
        return this;
    }

    public Sequence OnUpdate(Action callback)
    {
        _handle.OnUpdate(callback);
        return this;
    }

    public void Complete() => _handle.Complete();

    public void Kill(bool complete = false) => _handle.Kill(complete);

    private Sequence Insert(float time, Tween tween, bool advance)
    {
        var core = Core;
        var child = tween.Core;
        if (core == null || child == null || child.Version != tween.Version || !child.Active)
        {
            return this;
        }

        if (child.Parent != null || child.Started || child == core)
        {
            throw new InvalidOperationException("A tween can join one sequence only, and only before it has started.");
        }

        child.Parent = core;
        child.Unscaled = core.Unscaled;
        if (child.Endless)
        {
            child.Loops = 1;
        }

        time = MathF.Max(0f, time);
        core.Items.Add(new SequenceItem { Time = time, Tween = child });
        if (advance)
        {
            core.Duration = MathF.Max(core.Duration, time + child.TotalDuration);
        }

        return this;
    }
}
