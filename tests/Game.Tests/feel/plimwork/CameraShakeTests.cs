/*
 * Checks camera shake on a headless engine that advances 0.05 s per frame, so elapsed time is the
 * frame count times 0.05. The constructor builds a rendering camera with a brain and two virtual
 * cameras whose noise starts at gain 0.7. The tests register a default camera with
 * CameraShakeManager, play shakes through CameraShakeData, step the host and read the noise gains
 * back. The manager is reached through its static Instance and belongs to the current scene, so
 * the default camera has to be registered again after a scene change.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Zyq.Plimwork.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because Debug,
/// Time and the manager instance are static state.
/// </summary>
[Collection("Engine")]
public sealed class CameraShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = 0.05f });
    private readonly CapturingLogSink _log = new();
    private readonly VirtualCamera _main;
    private readonly VirtualCamera _other;

    public CameraShakeTests()
    {
        Debug.AddSink(_log);
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraBrain>();
        // The noise test shakes only _main and expects the rendering camera to move, so _main has
        // to be the live one of the two.
        _main = MakeVirtualCamera("Main VCam", 10);
        _other = MakeVirtualCamera("Victory VCam", 5);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _host.Dispose();
    }

    private static VirtualCamera MakeVirtualCamera(string name, int priority)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 10, -10);
        var vcam = obj.AddComponent<VirtualCamera>();
        vcam.Priority = priority;
        // The non-zero start makes a change visible: a registered camera drops from 0.7 to 0,
        // while an untouched one still reads 0.7.
        obj.AddComponent<CameraNoise>().AmplitudeGain = 0.7f;
        return vcam;
    }

    private static CameraShakeData Shake(float gain, float duration) => new() { AmplitudeGain = gain, Duration = duration };

    [Fact]
    public void SetDefaultCamera_Called_StillsItsNoise()
    {
        CameraShakeManager.Instance.SetDefaultCamera(_main);
        Assert.Equal(0f, _main.Noise!.AmplitudeGain);
        Assert.Same(_main.Noise, CameraShakeManager.Instance.DefaultShaker);
        Assert.Equal(CameraShakeManager.ObjectName, CameraShakeManager.Instance.Name);
    }

    [Fact]
    public void Shake_Played_HoldsTheGainForItsDurationThenReturnsItToZero()
    {
        CameraShakeManager.Instance.SetDefaultCamera(_main);
        Shake(2.5f, 0.3f).Shake();
        Assert.Equal(2.5f, _main.Noise!.AmplitudeGain);

        _host.RunFrames(5); // 0.25 s of game time
        Assert.Equal(2.5f, _main.Noise.AmplitudeGain);
        // The two checks fall at 0.25 s and 0.35 s, on either side of the 0.3 s duration, so
        // neither depends on rounding at the exact end.
        _host.RunFrames(2); // 0.35 s
        Assert.Equal(0f, _main.Noise.AmplitudeGain);
        Assert.Null(CameraShakeManager.Instance.CurrentShaker);
    }

    [Fact]
    public void Shake_TimeScaled_CountsScaledGameTime()
    {
        CameraShakeManager.Instance.SetDefaultCamera(_main);
        // Each 0.05 s frame now adds only 0.025 s of game time. Counted in real time, the shake
        // would be over after about 6 frames, long before the check at frame 10.
        Time.TimeScale = 0.5f;
        Shake(1f, 0.3f).Shake();
        _host.RunFrames(10); // 0.5 s real, 0.25 s of game time
        Assert.Equal(1f, _main.Noise!.AmplitudeGain);
        // 14 frames times 0.025 s gives 0.35 s of game time, past the 0.3 s duration.
        _host.RunFrames(4);
        Assert.Equal(0f, _main.Noise.AmplitudeGain);
    }

    [Fact]
    public void SecondShake_DuringTheFirst_ReplacesItAtOnceAndTheFirstEndNeverRuns()
    {
        CameraShakeManager.Instance.SetDefaultCamera(_main);
        Shake(3f, 0.2f).Shake();
        _host.RunFrames(2); // 0.1 s
        Shake(0.5f, 0.5f).Shake(_other);

        // The first shake's camera is stilled right away; the second one is running.
        Assert.Equal(0f, _main.Noise!.AmplitudeGain);
        Assert.Equal(0.5f, _other.Noise!.AmplitudeGain);

        // Past the first shake's end: a leftover end callback would have stilled the second camera.
        _host.RunFrames(4); // 0.3 s since the first shake started
        Assert.Equal(0.5f, _other.Noise.AmplitudeGain);
        Assert.Same(_other.Noise, CameraShakeManager.Instance.CurrentShaker);

        _host.RunFrames(7); // 0.55 s since the second shake started
        Assert.Equal(0f, _other.Noise.AmplitudeGain);
    }

    [Fact]
    public void Shake_OfATargetCamera_LeavesTheDefaultCameraUntouched()
    {
        CameraShakeManager.Instance.SetDefaultCamera(_main);
        // The shake lasts 1 s and the test runs only 0.5 s, so _main is read while the other
        // camera is still shaking.
        Shake(1.5f, 1f).Shake(_other);
        Assert.Equal(1.5f, _other.Noise!.AmplitudeGain);
        Assert.Equal(0f, _main.Noise!.AmplitudeGain);
        _host.RunFrames(10);
        Assert.Equal(0f, _main.Noise.AmplitudeGain);
    }

    [Fact]
    public void Shake_WithoutAnyCamera_IsReportedAndChangesNothing()
    {
        // Both virtual cameras exist in the scene, but neither is registered, and the manager must
        // not pick one by itself.
        Shake(1f, 0.3f).Shake();
        Assert.True(_log.Contains(LogLevel.Error, "no default camera is registered"));
        Assert.Null(CameraShakeManager.Instance.CurrentShaker);
        Assert.Equal(0.7f, _main.Noise!.AmplitudeGain);
    }

    [Fact]
    public void ShakeManager_AfterASceneChange_IsRecreated()
    {
        SceneManager.Register("A", static () => { });
        var first = CameraShakeManager.Instance;
        first.SetDefaultCamera(_main);
        SceneManager.LoadScene("A");
        _host.Step();
        Assert.False(first.IsAlive);
        var second = CameraShakeManager.Instance;
        Assert.NotSame(first, second);
        // The default camera is lost with the old manager.
        Assert.Null(second.DefaultShaker);
    }

    [Fact]
    public void Noise_ShakenOrStill_MovesTheLiveCameraOnlyWhenShaken()
    {
        var camera = Camera.Main!;
        CameraShakeManager.Instance.SetDefaultCamera(_main);
        // The first frame lets the brain place the camera, so the next one compares two settled
        // positions.
        _host.Step();
        var still = camera.Transform.Position;
        _host.Step();
        Assert.Equal(still, camera.Transform.Position);

        Shake(4f, 1f).Shake();
        _host.Step();
        Assert.NotEqual(still, camera.Transform.Position);
        // One frame at gain 4 has to move the camera, but by less than one unit.
        Assert.True(Vector3.Distance(still, camera.Transform.Position) < 1f);
    }
}
