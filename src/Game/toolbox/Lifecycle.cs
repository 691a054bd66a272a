using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// Process-wide frame events raised by three systems that <see cref="ModifyFrameLoop"/> inserts into the
/// engine's frame loop: once per real second, once per frame (after the behaviours' every-frame hooks),
/// and once on the next frame (between pre-update and update). Subscribing is lock-free and may happen
/// on any thread; subscribers remove their own handlers.
/// </summary>
public static class Lifecycle
{
    private static int _lastTime;

    // Field-like events add and remove with a compare-and-swap loop, so subscription takes no lock.
    public static event Action? OnSecondPassed;

    public static event Action? OnUpdate;

    /// <summary>Handlers run once, on the following frame; one added while they run waits for the frame after.</summary>
    public static event Action? OnNextFrame;

    /// <summary>
    /// Inserts the three systems into the current frame loop (again after the engine rebuilt its loop;
    /// a second call on the same loop changes nothing). Runs at start-up, before the first scene loads.
    /// </summary>
    public static void ModifyFrameLoop()
    {
        _lastTime = 0;
        var root = FrameLoop.GetCurrent();
        root.InsertAfter(typeof(FrameLoopPhases.TimeUpdate), new LoopSystem(typeof(SecondPassedSystem), SecondPassedUpdate));
        root.InsertAfter(typeof(FrameLoopPhases.Update.BehaviourUpdate), new LoopSystem(typeof(UpdateSystem), FrameUpdate));
        root.InsertAfter(typeof(FrameLoopPhases.PreUpdate), new LoopSystem(typeof(DelayedFrameSystem), DelayedFrameUpdate));
        FrameLoop.Set(root);
    }

    private static void SecondPassedUpdate()
    {
        var now = (int)Time.RealTimeSinceStartup;
        if (now != _lastTime)
        {
            OnSecondPassed.SafeInvoke();
        }

        _lastTime = now;
    }

    private static void FrameUpdate()
    {
        var handlers = OnUpdate;
        if (handlers != null)
        {
            handlers.SafeInvoke();
        }
    }

    private static void DelayedFrameUpdate()
    {
        var handlers = Interlocked.Exchange(ref OnNextFrame, null);
        handlers.SafeInvoke();
    }

    /// <summary>Type identity of the once-per-real-second system.</summary>
    public sealed class SecondPassedSystem;

    /// <summary>Type identity of the per-frame system.</summary>
    public sealed class UpdateSystem;

    /// <summary>Type identity of the next-frame system.</summary>
    public sealed class DelayedFrameSystem;
}
