using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker;

    private sealed class PhysicsCounter : Behaviour
    {
        public int Steps;
        public List<string>? Order;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            Order?.Add("physics");
        }

        protected internal override void OnEveryFrame() => Order?.Add("frame");
    }

    [Fact]
    public void SystemInsertedIntoThePhase_RunsThereEachFrame()
    {
        var order = new List<string>();
        var owner = new SceneObject("o").AddComponent(new PhysicsCounter { Order = order });
        Assert.True(FrameLoop.InsertAfter(typeof(FrameLoopPhases.Update.BehaviourUpdate), new LoopSystem(typeof(Marker), () => order.Add("inserted"))));
        _host.FrameTime = 0.02f;

        _host.RunFrames(2);

        Assert.Equal(["physics", "frame", "inserted", "physics", "frame", "inserted"], order);
        Assert.Equal(2, owner.Steps);
        var update = FrameLoop.GetCurrent().SubSystems!.Single(s => s.Type == typeof(FrameLoopPhases.Update));
        Assert.Equal([typeof(FrameLoopPhases.Update.FirstFrame), typeof(FrameLoopPhases.Update.BehaviourUpdate), typeof(Marker), typeof(FrameLoopPhases.Update.Routines)],
            update.SubSystems!.Select(s => s.Type));
    }

    [Fact]
    public void ReplacingTheTree_TakesEffect()
    {
        var ran = 0;
        var root = FrameLoop.GetCurrent();
        root.SubSystems = [.. root.SubSystems!, new LoopSystem(typeof(Marker), () => ran++)];
        FrameLoop.Set(root);
        _host.RunFrames(3);

        Assert.Equal(3, ran);
        Assert.Equal(8, FrameLoop.GetDefault().SubSystems!.Length);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)] // 60 frames of 1/60 s = 1 s = 50 steps of 0.02 s
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]     // 2.5 steps a frame: 2, 3, 2, 3
    [InlineData(0.01f, 5, 2)]      // one step every other frame
    [InlineData(1.0f, 1, 16)]      // a one-second hitch is cut to the maximum frame time (1/3 s)
    public void FixedSteps_FollowTheAccumulator(float frameTime, int frames, int expectedSteps)
    {
        var counter = new SceneObject("o").AddComponent<PhysicsCounter>();
        _host.FrameTime = frameTime;
        _host.RunFrames(frames);

        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void TimeScaleZero_StopsGameTimeAndPhysics_ButNotUnscaledTime()
    {
        var counter = new SceneObject("o").AddComponent<PhysicsCounter>();
        _host.FrameTime = 0.02f;
        Time.TimeScale = 0f;
        _host.RunFrames(5);

        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(0.1f, Time.UnscaledTime, 4);
        Assert.Equal(5, Time.FrameCount);
    }

    [Fact]
    public void DeltaTime_ReadsTheFixedStepInsidePhysicsSteps()
    {
        var seen = new List<float>();
        var obj = new SceneObject("o").AddComponent(new DeltaProbe(seen));
        _host.FrameTime = 0.05f;
        _host.Step();

        Assert.Equal([0.02f, 0.02f, 0.05f], seen);
    }

    private sealed class DeltaProbe(List<float> seen) : Behaviour
    {
        protected internal override void OnPhysicsStep() => seen.Add(Time.DeltaTime);

        protected internal override void OnEveryFrame() => seen.Add(Time.DeltaTime);
    }
}
