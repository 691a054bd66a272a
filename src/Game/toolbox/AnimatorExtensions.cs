using System.Collections;
using Engine.Rendering;

namespace Zyq.Toolbox;

/// <summary>Routines that play a single clip or wait on an animator's current state. Layer defaults to 0.</summary>
public static class AnimatorExtensions
{
    /// <summary>
    /// Plays <paramref name="clip"/> on its own; the routine ends when the clip has played its full length,
    /// and stops it. Call it as <c>AnimatorExtensions.PlayClip(animator, clip)</c>: written as an extension,
    /// the animator's own <see cref="Animator.PlayClip"/> (which only starts the clip) is chosen instead.
    /// </summary>
    public static IEnumerator PlayClip(this Animator animator, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(clip);
        return PlayClipRoutine(animator, clip);
    }

    /// <summary>Runs while the layer's current state is <paramref name="stateName"/>.</summary>
    public static IEnumerator WhileState(this Animator animator, string stateName) =>
        WhileState(animator, 0, Animator.StringToHash(stateName));

    public static IEnumerator WhileState(this Animator animator, int layer, string stateName) =>
        WhileState(animator, layer, Animator.StringToHash(stateName));

    public static IEnumerator WhileState(this Animator animator, int stateHash) =>
        WhileState(animator, 0, stateHash);

    public static IEnumerator WhileState(this Animator animator, int layer, int stateHash)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return StateRoutine(animator, layer, stateHash, whileEqual: true);
    }

    /// <summary>Runs until the layer's current state is <paramref name="stateName"/>.</summary>
    public static IEnumerator WhileNotState(this Animator animator, string stateName) =>
        WhileNotState(animator, 0, Animator.StringToHash(stateName));

    public static IEnumerator WhileNotState(this Animator animator, int layer, string stateName) =>
        WhileNotState(animator, layer, Animator.StringToHash(stateName));

    public static IEnumerator WhileNotState(this Animator animator, int stateHash) =>
        WhileNotState(animator, 0, stateHash);

    public static IEnumerator WhileNotState(this Animator animator, int layer, int stateHash)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return StateRoutine(animator, layer, stateHash, whileEqual: false);
    }

    private static IEnumerator PlayClipRoutine(Animator animator, AnimationClip clip)
    {
        animator.PlayClip(clip);
        while (true)
        {
            // Another clip started over this one: it is no longer ours to wait for or stop.
            if (!ReferenceEquals(animator.SingleClip, clip))
            {
                yield break;
            }

            if (animator.SingleClipTime >= clip.Length)
            {
                animator.StopClip();
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerator StateRoutine(Animator animator, int layer, int stateHash, bool whileEqual)
    {
        while ((animator.GetCurrentAnimatorStateInfo(layer).ShortNameHash == stateHash) == whileEqual)
        {
            yield return null;
        }
    }
}
