/*
 * Checks how an animator moves through its states and when it actually poses the parts bound to
 * its rig. The constructor builds one unit with a body and a weapon, and gives it a looping Idle,
 * a looping Run whose pace follows the Speed parameter, and a one-shot Attack that hands over to
 * Idle. Each test starts a state or clip, advances the host in frames of 0.1 s, and reads the
 * state's normalized time and the parts' local transforms. State time and posing are checked
 * separately, because time must go on even when nothing is drawn or the unit is out of view.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Rendering.Tests;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Play and state lookups work with these hashes, while AddState takes the name, so the strings
    /// here must match the names used in the constructor. Speed names a parameter and not a state.
    /// </summary>
    private static readonly int Idle = Animator.StringToHash("Idle");
    private static readonly int Run = Animator.StringToHash("Run");
    private static readonly int Attack = Animator.StringToHash("Attack");
    private static readonly int Speed = Animator.StringToHash("Speed");

    /// <summary>
    /// The fixed frame makes the times exact: Run lasts 0.5 s, so one frame at speed 2 advances it
    /// by 0.1 × 2 / 0.5 = 0.4 of its length. As a field initialiser it runs before the constructor
    /// body, which uses the runtime.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { FixedFrameTime = 0.1f });
    private readonly Animator _animator;
    private readonly Transform _body;
    private readonly Transform _weapon;

    public AnimatorTests()
    {
        // As under a window: frames are drawn, so the rig is posed (see the not-drawn test below).
        Runtime.Current.Render = static () => { };
        var root = new SceneObject("Unit");
        _body = new SceneObject("Body").Transform;
        _body.SetParent(root.Transform);
        // This is the body's rest position. The tests compare against it to tell whether the rig
        // has been posed.
        _body.LocalPosition = new Vector3(0, 0.5f, 0);
        _weapon = new SceneObject("Weapon").Transform;
        _weapon.SetParent(root.Transform);
        _animator = root.AddComponent<Animator>();
        _animator.Rig.Bind(PartRoles.Body, _body);
        _animator.Rig.Bind(PartRoles.Weapon, _weapon);
        // Idle is added first, and the animator starts in the first state added.
        _animator.AddState("Idle", new AnimationClip("Idle", 1f, true, Motions.IdleBob()));
        _animator.AddState("Run", new AnimationClip("Run", 0.5f, true, Motions.RunCycle())).SpeedParameterHash = Speed;
        // Attack does not loop, so it needs a next state to go to when its 0.4 s are over.
        _animator.AddState("Attack", new AnimationClip("Attack", 0.4f, false, Motions.AttackSwing())).NextStateHash = Idle;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void NotDrawn_StatesMoveOn_RigStaysAtRest()
    {
        // Without a render callback no frame is drawn. The state's time must still advance, but
        // the rig must not be touched.
        Runtime.Current.Render = null;
        _animator.SetFloat(Speed, 2f);
        _animator.Play(Run, 0, 0f);
        _host.Step();
        Assert.Equal(0.4f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(new Vector3(0, 0.5f, 0), _body.LocalPosition);

        // A one-shot attack still hands over to its next state, as game code waiting on it expects.
        _animator.Play(Attack, 0, 0f);
        // Six frames are 0.6 s, longer than the 0.4 s attack, so the change to Idle must have
        // happened by then.
        for (var i = 0; i < 6; i++)
        {
            _host.Step();
        }

        Assert.Equal(Idle, _animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(Quaternion.Identity, _weapon.LocalRotation);

        // Drawing again: the next frame poses the rig where the states are.
        Runtime.Current.Render = static () => { };
        _animator.Play(Run, 0, 0f);
        _host.Step();
        Assert.NotEqual(new Vector3(0, 0.5f, 0), _body.LocalPosition);
    }

    [Fact]
    public void Animator_StartedThenPlayedByHash_StartsInTheFirstStateAndSwitchesFromTheGivenTime()
    {
        Assert.Equal(Idle, _animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The third argument is a normalized time and not seconds: 0.5 starts halfway through the
        // 0.4 s swing. The state can be read straight after the call, before any frame.
        _animator.Play(Attack, 0, 0.5f);
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Attack"));
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(0.4f, info.Length, 4);
        Assert.False(info.Loop);

        // 0.2 s left of the swing, then back to idle.
        _host.RunFrames(3);
        Assert.Equal(Idle, _animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void SpeedParameter_Set_ScalesTheRunCycle()
    {
        _animator.Play(Run, 0, 0f);
        // Speed 0 holds the cycle at its start, where the body is at its rest position.
        _animator.SetFloat(Speed, 0f);
        _host.RunFrames(3);
        Assert.Equal(0f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(new Vector3(0, 0.5f, 0), _body.LocalPosition);

        // The value is set by name and read back by hash, so both ways must reach the same
        // parameter.
        _animator.SetFloat("Speed", 2f);
        Assert.Equal(2f, _animator.GetFloat(Speed));
        _host.Step();
        Assert.Equal(0.4f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.NotEqual(new Vector3(0, 0.5f, 0), _body.LocalPosition);
    }

    [Fact]
    public void OutOfCameraView_Drawn_StatesMoveOnAndRigPosedOnlyOnceBackInView()
    {
        // The camera at the origin looks along +Z; the unit stands behind it.
        new SceneObject("Camera").AddComponent<Camera>();
        _animator.Transform.Position = new Vector3(0, 0, -20);
        _animator.SetFloat(Speed, 2f);
        _animator.Play(Run, 0, 0f);
        _host.Step();
        Assert.Equal(0.4f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(new Vector3(0, 0.5f, 0), _body.LocalPosition);

        // Only the unit's position changes, not its state, so the new pose comes from being in
        // view again.
        _animator.Transform.Position = new Vector3(0, 0, 20);
        _host.Step();
        Assert.NotEqual(new Vector3(0, 0.5f, 0), _body.LocalPosition);
    }

    [Fact]
    public void AttackSwing_Played_TurnsTheWeaponAndSettlesBackToRest()
    {
        _animator.Play(Attack, 0, 0f);
        _host.Step();
        _host.Step();
        // Two frames are 0.2 s, the middle of the swing. An absolute dot product of 1 with the
        // identity means no rotation, so a value below 0.999 shows that the weapon has turned.
        Assert.True(MathF.Abs(Quaternion.Dot(_weapon.LocalRotation, Quaternion.Identity)) < 0.999f);
        _animator.Play(Attack, 0, 1f);
        // Evaluating with zero time poses the rig for the swing's end without running a frame.
        _animator.Evaluate(0f);
        Assert.True(MathF.Abs(Quaternion.Dot(_weapon.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void Play_UnknownState_IsReportedAndIgnored()
    {
        var log = new CapturingLogSink();
        // The sink is registered with the static Debug class and would outlive this test, so it is
        // removed even when an assertion fails.
        Debug.AddSink(log);
        try
        {
            _animator.Play(Animator.StringToHash("Dance"), 0, 0f);
            Assert.Equal(Idle, _animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
            Assert.True(log.Contains(LogLevel.Warning, "no state"));
            // An unknown state in Play only logs a warning and keeps the current state, but adding
            // a state name twice throws. The clip is named "Idle2", so it is the state name that
            // clashes.
            Assert.Throws<ArgumentException>(() => _animator.AddState("Idle", new AnimationClip("Idle2", 1f, true, Motions.IdleBob())));
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }

    [Fact]
    public void SingleClip_PlaysForItsLength_OverTheStates()
    {
        var clip = new AnimationClip("Pop", 0.3f, false, Motions.PopIn());
        _animator.PlayClip(clip);
        _host.Step();
        Assert.Same(clip, _animator.SingleClip);
        Assert.Equal(0.1f, _animator.SingleClipTime, 4);
        Assert.True(_body.LocalScale.X < 1f);
        // Together with the first frame this makes 0.4 s, past the clip's 0.3 s. The time must
        // stop at the clip's length, and the clip stays set until StopClip is called.
        _host.RunFrames(3);
        Assert.Equal(clip.Length, _animator.SingleClipTime, 4);
        Assert.Equal(1f, _body.LocalScale.X, 3);
        _animator.StopClip();
        Assert.Null(_animator.SingleClip);
    }

    [Fact]
    public void NameHash_SameName_IsStable()
    {
        // The hash is computed again and must equal the stored one, because states are found by
        // comparing hashes made in different places.
        Assert.Equal(Animator.StringToHash("Attack"), Attack);
        Assert.NotEqual(Attack, Run);
    }
}
