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
        owner.StartRoutine(WaitForFramesRoutine(frameCount, callback));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled game time.</summary>
    public static RoutineHandle WaitForSeconds(this Behaviour owner, float seconds, Action callback) =>
        owner.StartRoutine(WaitForSecondsRoutine(seconds, callback));

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled game time, exactly as
    /// <see cref="WaitForSeconds(Behaviour, float, Action)"/>: the name notwithstanding, time scale applies.
    /// </summary>
    public static RoutineHandle WaitForSecondsRealtime(this Behaviour owner, float seconds, Action callback) =>
        owner.StartRoutine(WaitForSecondsRoutine(seconds, callback));

    /// <summary>A lookup of a <typeparamref name="T"/> from <paramref name="mb"/>, done on first use and cached.</summary>
    public static LazyComponent<T> LazyGetComponent<T>(this Behaviour mb, Source source = Source.Self, bool includeInactive = true)
        where T : class => new(mb, source, includeInactive);

    private static IEnumerator WaitUntilRoutine(Func<bool> predicate, Action callback)
    {
        yield return new WaitUntil(predicate);
        callback();
    }

    private static IEnumerator WaitForFramesRoutine(int frameCount, Action callback)
    {
        var remaining = frameCount;
        while (true)
        {
            remaining--;
            if (remaining < 0)
            {
                callback();
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static IEnumerator WaitForSecondsRoutine(float seconds, Action callback)
    {
        yield return new WaitForSeconds(seconds);
        callback();
    }
}
