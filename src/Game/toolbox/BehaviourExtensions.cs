using System.Collections;
using Engine.Core;
using Zyq.Utils;

namespace Zyq.Toolbox;

/// <summary>
/// Deferred callbacks run by a routine on <c>owner</c>. The callback does not run when the owner's scene
/// object is switched off or the owner is destroyed first, or when the returned handle is stopped.
/// </summary>
public static class BehaviourExtensions
{
    /// <summary>Calls <paramref name="callback"/> once <paramref name="predicate"/> holds (asked once per frame).</summary>
    public static RoutineHandle WaitUntil(this Behaviour owner, Func<bool> predicate, Action callback) =>
        owner.StartRoutine(WaitUntilRoutine(predicate, callback));

    /// <summary>
    /// Calls <paramref name="callback"/> at the end of the <paramref name="frameCount"/>-th frame counted
    /// from the current one (1: the end of this frame); with 0, before this returns.
    /// </summary>
    public static RoutineHandle WaitForFrames(this Behaviour owner, int frameCount, Action callback) =>
        owner.StartRoutine(FramesCall.Take(frameCount, callback));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled game time.</summary>
    public static RoutineHandle WaitForSeconds(this Behaviour owner, float seconds, Action callback) =>
        owner.StartRoutine(DelayedCall.Take(seconds, callback));

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled game time, exactly as
    /// <see cref="WaitForSeconds(Behaviour, float, Action)"/>: the name notwithstanding, time scale applies.
    /// </summary>
    public static RoutineHandle WaitForSecondsRealtime(this Behaviour owner, float seconds, Action callback) =>
        owner.StartRoutine(DelayedCall.Take(seconds, callback));

    /// <summary>A lookup of a <typeparamref name="T"/> from <paramref name="mb"/>, done on first use and cached.</summary>
    public static LazyComponent<T> LazyGetComponent<T>(this Behaviour mb, Source source = Source.Self, bool includeInactive = true)
        where T : class => new(mb, source, includeInactive);

    private static IEnumerator WaitUntilRoutine(Func<bool> predicate, Action callback)
    {
        yield return new WaitUntil(predicate);
        callback();
    }


    /// <summary>
    /// The two-step routine behind the timed callbacks (wait, then call), pooled: attacks and effects start one
    /// for every hit, so a compiler-made iterator would allocate each time. It goes back to the pool when it
    /// has run, or when its routine is stopped first (the routine runner disposes it).
    /// </summary>
    private sealed class DelayedCall : IEnumerator, IDisposable
    {
        private static readonly Stack<DelayedCall> Pool = new();
        private readonly WaitForSeconds _wait = new(0f);
        private Action? _callback;
        private bool _waiting;
        private bool _leased;
        private bool _invoking;

        public object? Current => _waiting ? _wait : null;

        public static DelayedCall Take(float seconds, Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            var call = Pool.Count > 0 ? Pool.Pop() : new DelayedCall();
            call._wait.Seconds = seconds;
            call._callback = callback;
            call._waiting = false;
            call._leased = true;
            return call;
        }

        public bool MoveNext()
        {
            if (!_leased)
            {
                return false;
            }

            if (!_waiting)
            {
                _waiting = true;
                return true;
            }

            // Released after the callback, so a callback that starts another timed call gets another object.
            // A callback that stops its own routine (switching its owner off) has this disposed meanwhile:
            // the release waits for the callback to return, so the object is pooled once.
            var callback = _callback;
            _callback = null;
            _invoking = true;
            try
            {
                callback?.Invoke();
            }
            finally
            {
                _invoking = false;
                Release();
            }

            return false;
        }

        public void Reset() => throw new NotSupportedException("A timed callback runs once.");

        public void Dispose()
        {
            if (!_invoking)
            {
                Release();
            }
        }

        private void Release()
        {
            if (!_leased)
            {
                return;
            }

            _leased = false;
            _waiting = false;
            _callback = null;
            Pool.Push(this);
        }
    }

    /// <summary>
    /// The routine behind <see cref="WaitForFrames"/> (wait for the ends of frames, then call), pooled like
    /// <see cref="DelayedCall"/>: screens start one every time a digit or label pops in.
    /// </summary>
    private sealed class FramesCall : IEnumerator, IDisposable
    {
        private static readonly Stack<FramesCall> Pool = new();
        private Action? _callback;
        private int _remaining;
        private bool _leased;
        private bool _invoking;

        public object? Current => _leased ? WaitForEndOfFrame.Instance : null;

        public static FramesCall Take(int frameCount, Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            var call = Pool.Count > 0 ? Pool.Pop() : new FramesCall();
            call._remaining = frameCount;
            call._callback = callback;
            call._leased = true;
            return call;
        }

        public bool MoveNext()
        {
            if (!_leased)
            {
                return false;
            }

            _remaining--;
            if (_remaining >= 0)
            {
                return true;
            }

            // Released after the callback, as a timed call is.
            var callback = _callback;
            _callback = null;
            _invoking = true;
            try
            {
                callback?.Invoke();
            }
            finally
            {
                _invoking = false;
                Release();
            }

            return false;
        }

        public void Reset() => throw new NotSupportedException("A frame-counted callback runs once.");

        public void Dispose()
        {
            if (!_invoking)
            {
                Release();
            }
        }

        private void Release()
        {
            if (!_leased)
            {
                return;
            }

            _leased = false;
            _callback = null;
            Pool.Push(this);
        }
    }
}
