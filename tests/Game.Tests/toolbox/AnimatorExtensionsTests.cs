/*
 * Checks the animator waits against an animator that the constructor gives two states, Idle and
 * Run. Idle, added first, is the state playing until a test calls Play. One test lets the headless
 * host drive a routine through whole frames and reads the frame number at which it resumes; the
 * others step the returned waits by hand with MoveNext, so no frame passes between cause and
 * check.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Zyq.Toolbox.Tests;

[Collection("Engine")]
public sealed class AnimatorExtensionsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the scene
    /// object is made. With 0.1 s frames a 0.25 s clip needs three of them: 0.1, 0.2, 0.3.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { FixedFrameTime = 0.1f, Seed = 1 });
    private readonly Animator _animator;

    public AnimatorExtensionsTests()
    {
        _animator = new SceneObject("animated").AddComponent<Animator>();
        _animator.AddState("Idle", new AnimationClip("Idle", 1f, true, new Still()));
        _animator.AddState("Run", new AnimationClip("Run", 0.5f, true, new Still()));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PlayClip_ClipPlayedItsFullLength_EndsAndStopsIt()
    {
        var clip = new AnimationClip("Pop", 0.25f, false, new Still());
        var endedAt = -1;
        IEnumerator Play()
        {
            yield return AnimatorExtensions.PlayClip(_animator, clip);
            endedAt = Time.FrameCount;
        }

        _animator.StartRoutine(Play());
        // No frame has run yet: StartRoutine itself carries the routine to its first yield, which
        // starts the clip.
        Assert.Same(clip, _animator.SingleClip);
        _host.RunFrames(6);

        // The clip reaches 0.25 s in the animator's pass of frame 3; the routine sees it in frame 4.
        Assert.Equal(4, endedAt);
        Assert.Null(_animator.SingleClip);
    }

    [Fact]
    public void PlayClip_AnotherClipStartedOverIt_EndsWithoutStoppingThatClip()
    {
        var first = new AnimationClip("First", 5f, false, new Still());
        var second = new AnimationClip("Second", 5f, false, new Still());
        var routine = AnimatorExtensions.PlayClip(_animator, first);

        // One step is taken so that the first clip is playing when the second replaces it.
        Assert.True(routine.MoveNext());
        _animator.PlayClip(second);

        Assert.False(routine.MoveNext());
        Assert.Same(second, _animator.SingleClip);
    }

    [Fact]
    public void WhileStateAndWhileNotState_StatePlaysOrNot_RunWhileItPlaysOrUntilItDoes()
    {
        var whileIdle = _animator.WhileState("Idle");
        var whileIdleHash = _animator.WhileState(0, Animator.StringToHash("Idle"));
        var untilRun = _animator.WhileNotState("Run");
        var untilRunLayer = _animator.WhileNotState(0, "Run");

        Assert.True(whileIdle.MoveNext() && whileIdleHash.MoveNext() && untilRun.MoveNext() && untilRunLayer.MoveNext());
        Assert.True(whileIdle.MoveNext() && untilRun.MoveNext());

        _animator.Play("Run");

        // No frame runs after Play, so the waits must read the new state directly on their next
        // step.
        Assert.False(whileIdle.MoveNext());
        Assert.False(whileIdleHash.MoveNext());
        Assert.False(untilRun.MoveNext());
        Assert.False(untilRunLayer.MoveNext());
    }

    [Fact]
    public void StateWaits_StateAlreadyReached_CheckAtOnce()
    {
        Assert.False(_animator.WhileState("Run").MoveNext());
        Assert.False(_animator.WhileNotState(Animator.StringToHash("Idle")).MoveNext());
        Assert.False(_animator.WhileState(0, "Run").MoveNext());
        Assert.False(_animator.WhileNotState(0, Animator.StringToHash("Idle")).MoveNext());
    }

    /// <summary>
    /// Moves nothing, since the tests look at clip time and state names and not at a pose.
    /// </summary>
    private sealed class Still : Motion
    {
        public override void Apply(AnimatorRig rig, float time, float length)
        {
        }
    }
}
