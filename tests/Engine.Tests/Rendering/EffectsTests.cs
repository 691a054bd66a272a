/*
 * Runs particle systems, trails and debug lines on a headless host with a fixed frame of 0.05 s,
 * so that times can be counted in frames: 20 frames are one second. The constructor installs an
 * empty Render callback, because particles and trail points are held only while frames are drawn;
 * two tests set it back to null to check the undrawn case. A test sets up its effect, starts or
 * moves it, steps the host and then reads counts and alive states.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Rendering.Tests;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedFrameTime = 0.05f });

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when
    /// Runtime.Current is used here.
    /// </summary>
    public EffectsTests()
    {
        // As under a window: frames are drawn, so effects hold their particles and points.
        Runtime.Current.Render = static () => { };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives a system that lasts 1 s with particles living 0.5 s. It emits nothing until a test
    /// adds a burst or a rate, and it does not start until Play is called.
    /// </summary>
    private static ParticleSystem System(string name = "Sparks")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 0.5f;
        return ps;
    }

    [Fact]
    public void Bursts_Scheduled_EmitAtTheirTimesAndTheSystemDiesAfterTheLastParticle()
    {
        var ps = System();
        // With a life of 2 s the bursts at 0 s and 0.5 s die at 2 s and 2.5 s. The checks sit one
        // frame to either side of the emission time and one frame past each death, so rounding at
        // the exact moment cannot decide them.
        ps.Main.StartLifetime = 2f;
        ps.Emission.AddBurst(0f, 10).AddBurst(0.5f, 5);
        ps.Play();
        _host.Step();
        Assert.Equal(10, ps.ParticleCount);
        _host.RunFrames(8); // 0.45 s
        Assert.Equal(10, ps.ParticleCount);
        _host.RunFrames(2); // 0.55 s
        Assert.Equal(15, ps.ParticleCount);
        _host.RunFrames(10); // 1.05 s: the cycle is over, emission ends
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        _host.RunFrames(20); // 2.05 s: the first burst has died
        Assert.Equal(5, ps.ParticleCount);
        _host.RunFrames(10); // 2.55 s
        Assert.False(ps.IsAlive());
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Rate_EmitsPerSecond_LoopingKeepsEmittingUntilStopped()
    {
        var ps = System();
        ps.Main.Looping = true;
        // Longer than the whole test, so no particle dies and the count equals the number emitted:
        // 20 per second for 3 s is 60, give or take one at the frame edges.
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 20f;
        ps.Play();
        _host.RunFrames(60); // 3 s
        Assert.InRange(ps.ParticleCount, 59, 61);
        Assert.True(ps.IsEmitting);
        ps.Stop();
        var count = ps.ParticleCount;
        // Five frames are 0.25 s, in which a running system would have emitted about 5 more; a
        // plain Stop ends emission but keeps the living particles.
        _host.RunFrames(5);
        Assert.Equal(count, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void MaxParticles_EmissionAboveIt_IsCappedAndStartColourAppliesToNewParticles()
    {
        var ps = System();
        ps.Main.MaxParticles = 4;
        ps.Main.StartColor = Color.Red;
        ps.Emission.AddBurst(0f, 10);
        ps.Play();
        _host.Step();
        // The burst asks for 10, and the 6 above the limit are not emitted.
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(Color.Red, ps.Particles[0].Color);
    }

    [Fact]
    public void IsAlive_WithChildren_CountsActiveChildSystems()
    {
        var parent = System("Parent");
        var child = System("Child");
        child.Transform.SetParent(parent.Transform);
        child.Main.StartLifetime = 2f;
        child.Emission.AddBurst(0f, 3);
        // Only the parent is started; the child's burst shows that Play reaches child systems too.
        parent.Play();
        _host.RunFrames(25); // parent done at 1 s; child particles live to 2 s
        Assert.False(parent.IsAlive(false));
        Assert.True(parent.IsAlive());
        // The child's particles have 0.75 s left at this point, so it is the inactive object alone
        // that takes them out of the parent's answer.
        child.SceneObject.SetActive(false);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Particles_Emitting_UseTheirOwnRandomnessNotTheGameSequence()
    {
        GameRandom.InitState(7);
        // The first value after seeding with 7 is the reference. Seeding again and then emitting
        // must leave that value still next in line, so any draw by the particles from GameRandom
        // would fail the test.
        var expected = GameRandom.Value;
        GameRandom.InitState(7);
        var ps = System();
        ps.Emission.AddBurst(0f, 50);
        ps.Main.StartSpeed = new FloatRange(1f, 5f);
        ps.Play();
        _host.Step();
        Assert.Equal(expected, GameRandom.Value);
        // Guards against passing with no randomness at all: 50 speeds between 1 and 5, rounded to
        // two decimals, must give more than 10 different values.
        var speeds = new HashSet<float>();
        foreach (var p in ps.Particles.ToArray())
        {
            speeds.Add(MathF.Round(p.Velocity.Length(), 2));
        }

        Assert.True(speeds.Count > 10);
    }

    [Fact]
    public void Trail_Moving_KeepsPointsForItsTimeAndClears()
    {
        var trail = new SceneObject("Bullet").AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        trail.MinVertexDistance = 0.05f;
        for (var i = 0; i < 10; i++)
        {
            // Each frame moves one unit, far above the minimum vertex distance, so distance never
            // keeps a point from being added.
            trail.Transform.Position = new Vector3(i, 0, 0);
            _host.Step();
        }

        // Points younger than 0.2 s: the last five frames' positions.
        Assert.InRange(trail.PositionCount, 4, 5);
        // Points are ordered from oldest to newest, so the last index holds the latest position.
        Assert.Equal(new Vector3(9, 0, 0), trail.GetPosition(trail.PositionCount - 1));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.AddPosition(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), trail.GetPosition(0));
    }

    [Fact]
    public void Trail_NotDrawn_KeepsNoPoints()
    {
        Runtime.Current.Render = null;
        var trail = new SceneObject("Bullet").AddComponent<TrailRenderer>();
        for (var i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            _host.Step();
        }

        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Particles_NotDrawn_HoldNoneAndTheSystemStillEndsOnTime()
    {
        Runtime.Current.Render = null;
        var ps = System();
        ps.Emission.AddBurst(0f, 10);
        ps.Play();
        _host.Step();
        Assert.Equal(0, ps.ParticleCount);
        // The system counts as alive by its running time, even though it holds no particles.
        Assert.True(ps.IsAlive());

        // Emission lasts the 1 s duration, then nothing holds the system alive.
        for (var i = 0; i < 21; i++)
        {
            // With the step above this makes 22 frames, or 1.1 s, just past the duration.
            _host.Step();
        }

        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void DebugLines_WithOrWithoutDuration_LastItOrOneFrame()
    {
        var lists = Runtime.Current.Service<RenderLists>();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Blue, 0.2f);
        // Prune drops the expired lines, so it has to run before each count. The line without a
        // duration lasts until the next frame; the 0.2 s one outlives one step and is gone after
        // six, at 0.3 s.
        lists.Lines.Prune();
        Assert.Equal(2, lists.Lines.Count);
        _host.Step();
        lists.Lines.Prune();
        Assert.Equal(1, lists.Lines.Count);
        _host.RunFrames(5);
        lists.Lines.Prune();
        Assert.Equal(0, lists.Lines.Count);
    }
}
