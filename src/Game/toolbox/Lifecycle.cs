using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// Frame events raised by three systems that <see cref="ModifyFrameLoop"/> inserts into the engine's frame
/// loop: once per real second, once per frame (after the behaviours' every-frame hooks), and once on the next
/// frame (between pre-update and update). The events belong to the running engine, so a new host starts with
/// no handlers. Subscribing is lock-free and may happen on any thread; subscribers remove their own handlers.
/// </summary>
public static class Lifecycle
{
    public static event Action? OnSecondPassed
    {
        add => Events.Current.SecondPassed += value;
        remove => Events.Current.SecondPassed -= value;
    }

    public static event Action? OnUpdate
    {
        add => Events.Current.Update += value;
        remove => Events.Current.Update -= value;
    }

    /// <summary>Handlers run once, on the following frame; one added while they run waits for the frame after.</summary>
    public static event Action? OnNextFrame
    {
        add => Events.Current.NextFrame += value;
        remove => Events.Current.NextFrame -= value;
    }

    /// <summary>
    /// Inserts the three systems into the current frame loop (a second call on the same loop changes nothing).
    /// Runs at start-up, before the first scene loads.
    /// </summary>
    public static void ModifyFrameLoop()
    {
        var events = Events.Current;
        var root = FrameLoop.GetCurrent();
        root.InsertAfter(typeof(FrameLoopPhases.TimeUpdate), new LoopSystem(typeof(SecondPassedSystem), events.RaiseSecondPassed));
        root.InsertAfter(typeof(FrameLoopPhases.Update.BehaviourUpdate), new LoopSystem(typeof(UpdateSystem), events.RaiseUpdate));
        root.InsertAfter(typeof(FrameLoopPhases.PreUpdate), new LoopSystem(typeof(DelayedFrameSystem), events.RaiseNextFrame));
        FrameLoop.Set(root);
    }

    /// <summary>Type identity of the once-per-real-second system.</summary>
    public sealed class SecondPassedSystem;

    /// <summary>Type identity of the per-frame system.</summary>
    public sealed class UpdateSystem;

    /// <summary>Type identity of the next-frame system.</summary>
    public sealed class DelayedFrameSystem;

    /// <summary>The handlers of one running engine and the second last seen.</summary>
    private sealed class Events
    {
        // The whole number of real seconds since start seen at the last run.
        private int _lastTime;

        // Field-like events add and remove with a compare-and-swap loop, so subscription takes no lock.
        public event Action? SecondPassed;

        public event Action? Update;

        public event Action? NextFrame;

        public static Events Current => Runtime.Current.Service<Events>();

        public void RaiseSecondPassed()
        {
            var now = (int)Time.RealTimeSinceStartup;
            if (now != _lastTime)
            {
                SecondPassed.SafeInvoke();
            }

            _lastTime = now;
        }

        public void RaiseUpdate()
        {
            var handlers = Update;
            if (handlers != null)
            {
                handlers.SafeInvoke();
            }
        }

        public void RaiseNextFrame()
        {
            var handlers = Interlocked.Exchange(ref NextFrame, null);
            handlers.SafeInvoke();
        }
    }
}
