/*
 * Checks how a CameraBrain picks among virtual cameras and moves the real camera to the chosen
 * one. The constructor puts the Camera and its brain on one object, and Make adds virtual cameras
 * that look at the origin. Changes to activity, priority or enabled state show in the brain after
 * the next host step, so tests step before they read it. Frames last 0.1 s, which makes a default
 * blend of one second about ten frames. The last two tests check the blend curves and the camera
 * noise without the brain.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Rendering.Tests;

public sealed class VirtualCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedFrameTime = 0.1f });
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public VirtualCameraTests()
    {
        var obj = new SceneObject("Main Camera");
        _camera = obj.AddComponent<Camera>();
        _brain = obj.AddComponent<CameraBrain>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is active when the component is added, and a camera asked for as inactive is
    /// switched off before any frame runs, so the brain has not yet taken it.
    /// </summary>
    private static VirtualCamera Make(string name, int priority, Vector3 position, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LookAt(Vector3.Zero);
        var vcam = obj.AddComponent<VirtualCamera>();
        vcam.Priority = priority;
        obj.SetActive(active);
        return vcam;
    }

    [Fact]
    public void FirstLiveCamera_Activated_IsTakenAtOnce()
    {
        var main = Make("Main", 10, new Vector3(0, 10, -10));
        _host.Step();
        Assert.Same(main, _brain.ActiveVirtualCamera);
        // With no earlier camera to come from there is nothing to blend, so the real camera jumps
        // straight to the new one.
        Assert.False(_brain.IsBlending);
        Assert.True(main.IsLive);
        Assert.Same(_brain, main.Brain);
        Assert.Equal(main.Transform.Position, _camera.Transform.Position);
    }

    [Fact]
    public void HigherPriorityCamera_ActivatedThenDeactivated_BlendsToItAndBack()
    {
        var main = Make("Main", 10, new Vector3(0, 10, -10));
        var intro = Make("Intro", 20, new Vector3(0, 3, 8), active: false);
        _host.Step();

        intro.SceneObject.SetActive(true);
        _host.Step();
        Assert.Same(intro, _brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        Assert.True(intro.IsLive);
        Assert.True(main.IsLive); // still being blended away from
        Assert.Same(main, _brain.BlendingFrom);

        // Halfway through the one-second ease, the camera is between the two, nearer neither end.
        _host.RunFrames(4);
        var mid = _camera.Transform.Position;
        Assert.True(Vector3.Distance(mid, main.Transform.Position) > 2f);
        Assert.True(Vector3.Distance(mid, intro.Transform.Position) > 2f);

        // Brings the total to 11 frames, one more than the blend needs, so rounding of the summed
        // frame times cannot leave it unfinished.
        _host.RunFrames(6);
        Assert.False(_brain.IsBlending);
        Assert.False(main.IsLive);
        Assert.True(Vector3.Distance(intro.Transform.Position, _camera.Transform.Position) < 1e-4f);

        intro.SceneObject.SetActive(false);
        _host.Step();
        Assert.Same(main, _brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        // A camera being blended away from stays live until the blend ends, even when its object
        // is inactive.
        Assert.True(intro.IsLive);
        Assert.Same(intro, _brain.BlendingFrom);
        _host.RunFrames(11);
        Assert.False(_brain.IsBlending);
        Assert.False(intro.IsLive);
        Assert.True(main.IsLive);
    }

    /// <summary>
    /// A cut ignores its time of 1 s, and an ease of 0 s has no length, so both must arrive in a
    /// single frame where the default would still be blending.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Cut, 1f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0f)]
    public void BlendIn_SetForACamera_OverridesTheDefault(CameraBlendStyle style, float time)
    {
        var main = Make("Main", 10, new Vector3(0, 10, -10));
        var other = Make("Other", 20, new Vector3(5, 5, 5), active: false);
        other.BlendIn = new CameraBlendDefinition(style, time);
        _host.Step();
        other.SceneObject.SetActive(true);
        _host.Step();
        Assert.False(_brain.IsBlending);
        Assert.False(main.IsLive);
        Assert.True(Vector3.Distance(other.Transform.Position, _camera.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Cameras_EqualPriorities_TheLastActivatedWins()
    {
        var a = Make("A", 10, new Vector3(0, 10, -10));
        var b = Make("B", 10, new Vector3(0, 10, 10));
        _host.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        a.SceneObject.SetActive(false);
        // Going off and on again between two frames makes this camera the latest activated. No
        // frame sees it inactive, so the order has to follow the activation itself.
        a.SceneObject.SetActive(true);
        _host.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);

        // Priority is compared first; the order of activation only settles ties.
        b.Priority = 11;
        _host.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Cameras_NoneEnabled_LeaveNothingLive()
    {
        var a = Make("A", 10, new Vector3(0, 10, -10));
        _host.Step();
        a.Enabled = false;
        _host.Step();
        Assert.Null(_brain.ActiveVirtualCamera);
        Assert.False(a.IsLive);
        // With no virtual camera left the real camera is not reset; it stays where the last one
        // put it.
        Assert.Equal(a.Transform.Position, _camera.Transform.Position);
    }

    /// <summary>
    /// EaseInOut at 0.25 matches 3t² - 2t³: 0.1875 - 0.03125 = 0.15625. EaseIn at 0.5 fits t² and
    /// EaseOut fits 1 - (1 - t)². The linear case at 2 shows that values past the end are held at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.25f, 0.25f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.5f, 0.25f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.5f, 0.75f)]
    [InlineData(CameraBlendStyle.Linear, 2f, 1f)]
    public void BlendCurve_EachStyleAtATime_EvaluatesToItsValue(CameraBlendStyle style, float t, float expected) =>
        Assert.Equal(expected, new CameraBlendDefinition(style, 1f).Evaluate(t), 5);

    [Fact]
    public void Noise_GainZeroOrHigher_IsStillOrGrowsWithTheGain()
    {
        var noise = new SceneObject("N").AddComponent<CameraNoise>();
        // The gain is not set yet, so a new component must give exactly no offset and no rotation.
        Assert.Equal((Vector3.Zero, Quaternion.Identity), noise.Sample(1.234f));
        noise.AmplitudeGain = 1f;
        var small = noise.Sample(1.234f).Position.Length();
        noise.AmplitudeGain = 3f;
        // Sampled at the same time as the smaller one, so the gain is the only difference and the
        // offset must be exactly three times as long, within rounding.
        var big = noise.Sample(1.234f).Position.Length();
        // Without this check, noise that stayed at zero would pass the comparison below.
        Assert.True(small > 0f);
        Assert.Equal(small * 3f, big, 4);
    }
}
