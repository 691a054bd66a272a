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
        owner.StartRoutine(DelayedCall.AfterFrameEnds(frameCount, callback));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled game time.</summary>
    public static RoutineHandle WaitForSeconds(this Behaviour owner, float seconds, Action callback) =>
        owner.StartRoutine(DelayedCall.AfterSeconds(seconds, callback));

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled game time, exactly as
    /// <see cref="WaitForSeconds(Behaviour, float, Action)"/>: the name notwithstanding, time scale applies.
    /// </summary>
    public static RoutineHandle WaitForSecondsRealtime(this Behaviour owner, float seconds, Action callback) =>
        owner.StartRoutine(DelayedCall.AfterSeconds(seconds, callback));

    /// <summary>A lookup of a <typeparamref name="T"/> from <paramref name="mb"/>, done on first use and cached.</summary>
    public static LazyComponent<T> LazyGetComponent<T>(this Behaviour mb, Source source = Source.Self, bool includeInactive = true)
        where T : class => new(mb, source, includeInactive);

    private static IEnumerator WaitUntilRoutine(Func<bool> predicate, Action callback)
    {
        yield return new WaitUntil(predicate);
        callback();
    }

    /// <summary>
    /// The routine behind the timed and frame-counted callbacks: it waits on one instruction a number of times
    /// (once for some seconds, or once per frame end), then calls. Pooled: attacks and effects start one for every
    /// hit and screens one for every digit or label that pops in, so a compiler-made iterator would allocate each
    /// time. It goes back to the pool when it has run, or when its routine is stopped first (the routine runner
    /// disposes it).
    /// </summary>
    private sealed class DelayedCall : IEnumerator, IDisposable
    {
        private static readonly Stack<DelayedCall> Pool = new();
        private readonly WaitForSeconds _seconds = new(0f);
        private object? _wait;
        private int _waitsLeft;
        private Action? _callback;
        private bool _leased;
        private bool _invoking;

        public object? Current => _leased ? _wait : null;

        /// <summary>Waits <paramref name="seconds"/> of scaled game time once, then calls.</summary>
        public static DelayedCall AfterSeconds(float seconds, Action callback)
        {
            var call = Take(callback);
            call._seconds.Seconds = seconds;
            call._wait = call._seconds;
            call._waitsLeft = 1;
            return call;
        }

        /// <summary>Waits for <paramref name="frameCount"/> frame ends (none for 0 or less), then calls.</summary>
        public static DelayedCall AfterFrameEnds(int frameCount, Action callback)
        {
            var call = Take(callback);
            call._wait = WaitForEndOfFrame.Instance;
            call._waitsLeft = frameCount;
            return call;
        }

        private static DelayedCall Take(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            var call = Pool.Count > 0 ? Pool.Pop() : new DelayedCall();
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

            if (_waitsLeft > 0)
            {
                _waitsLeft--;
                return true;
            }

            // Released after the callback, so a callback that starts another deferred call gets another object.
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

        public void Reset() => throw new NotSupportedException("A deferred callback runs once.");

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
            _wait = null;
            _waitsLeft = 0;
            _callback = null;
            Pool.Push(this);
        }
    }
}
