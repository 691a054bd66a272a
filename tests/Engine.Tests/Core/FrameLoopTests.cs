/*
 * Checks the order and timing of a frame: which engine steps exist, in what sequence they run, how
 * systems are added, and how many fixed physics steps a frame of a given length yields. The tree
 * tests read a LoopSystem tree from FrameLoop, change it through a local root and, where it should
 * run, install it with Set before stepping the host. The timing tests choose a frame time or time
 * scale, run frames and compare what small recording behaviours saw.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Tests;

namespace Engine.Core.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker;

    private sealed class PhysicsCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Left null when the step count is all that matters; both hooks then skip the log.
        /// </summary>
        public List<string>? Order;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            Order?.Add("physics");
        }

        protected internal override void OnEveryFrame() => Order?.Add("frame");
    }

    // The whole tree every runtime starts with, as the one printer prints it. Every engine step is here from the
    // start: a subsystem used later (UI, tweens, audio) only gives its step work and never changes the tree.
    private const string DefaultTree = """
        Root System List
        	Engine.Core.FrameLoopPhases+TimeUpdate
        		Engine.Core.FrameLoopPhases+TimeUpdate+FrameTime
        		Engine.Core.FrameLoopPhases+TimeUpdate+AudioUpdate
        	Engine.Core.FrameLoopPhases+Initialization
        		Engine.Core.FrameLoopPhases+Initialization+MainThreadQueue
        	Engine.Core.FrameLoopPhases+EarlyUpdate
        		Engine.Core.FrameLoopPhases+EarlyUpdate+PollInput
        		Engine.Core.FrameLoopPhases+EarlyUpdate+UiInput
        	Engine.Core.FrameLoopPhases+FixedUpdate
        		Engine.Core.FrameLoopPhases+FixedUpdate+BehaviourPhysicsStep
        		Engine.Core.FrameLoopPhases+FixedUpdate+PhysicsSimulation
        		Engine.Core.FrameLoopPhases+FixedUpdate+PhysicsStepRoutines
        	Engine.Core.FrameLoopPhases+PreUpdate
        	Engine.Core.FrameLoopPhases+Update
        		Engine.Core.FrameLoopPhases+Update+FirstFrame
        		Engine.Core.FrameLoopPhases+Update+BehaviourUpdate
        		Engine.Core.FrameLoopPhases+Update+Routines
        	Engine.Core.FrameLoopPhases+PreLateUpdate
        		Engine.Core.FrameLoopPhases+PreLateUpdate+AfterUpdates
        		Engine.Core.FrameLoopPhases+PreLateUpdate+TweenUpdate
        		Engine.Core.FrameLoopPhases+PreLateUpdate+UiLayout
        	Engine.Core.FrameLoopPhases+PostLateUpdate
        		Engine.Core.FrameLoopPhases+PostLateUpdate+Render
        		Engine.Core.FrameLoopPhases+PostLateUpdate+EndOfFrameRoutines
        		Engine.Core.FrameLoopPhases+PostLateUpdate+DestroyObjects
        		Engine.Core.FrameLoopPhases+PostLateUpdate+LoadScene
        """;

    [Fact]
    public void DefaultTree_NewEngine_HoldsEveryEngineStepInOrder()
    {
        Assert.Equal(DefaultTree, FrameLoop.Describe(FrameLoop.GetDefault()));
        // A new engine starts on the default tree, so both descriptions match until a changed tree
        // is set.
        Assert.Equal(DefaultTree, FrameLoop.Describe(FrameLoop.GetCurrent()));
    }

    [Fact]
    public void FrameLoop_UiTweensAndAudioUsed_RunsTheirStepsWithoutChangingTheTree()
    {
        var canvas = Canvas.Create("Canvas");
        var clicks = 0;
        UiTestKit.Button("b", canvas.Transform, new Vector2(10, 10), new Vector2(100, 50)).OnClick += () => clicks++;
        _host.Input.Click(new Vector2(50, 30));
        var tweened = 0f;
        Tweens.To(() => tweened, v => tweened = v, 1f, 0.05f);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("half", new float[11025], 22050);
        source.Play();
        // Keeps the array reference itself, so the Assert.Same below also catches a tree that was
        // rebuilt with equal content.
        var treeBefore = FrameLoop.GetCurrent().SubSystems;

        _host.RunFrames(6);

        // The 0.05 s tween must land on exactly 1 within the six frames, not merely near it.
        Assert.Equal(1f, tweened);
        Assert.True(source.Time > 0f);
        Assert.Equal(1, clicks);
        Assert.Same(treeBefore, FrameLoop.GetCurrent().SubSystems);
        Assert.Equal(DefaultTree, FrameLoop.Describe(FrameLoop.GetCurrent()));
    }

    [Fact]
    public void InsertedSystem_InAPhase_RunsThereEachFrame()
    {
        var order = new List<string>();
        var owner = new SceneObject("o").AddComponent(new PhysicsCounter { Order = order });
        var root = FrameLoop.GetCurrent();
        // InsertAfter puts the changed tree into the local root through ref, and Set then hands it
        // to the loop.
        Assert.True(FrameLoop.InsertAfter(ref root, typeof(FrameLoopPhases.Update.BehaviourUpdate), new LoopSystem(typeof(Marker), () => order.Add("inserted"))));
        FrameLoop.Set(root);
        // Equal to the fixed step, so each frame holds exactly one physics step and the expected
        // order repeats as physics, frame, inserted.
        _host.FrameTime = 0.02f;

        _host.RunFrames(2);

        Assert.Equal(["physics", "frame", "inserted", "physics", "frame", "inserted"], order);
        Assert.Equal(2, owner.Steps);
        var update = FrameLoop.GetCurrent().SubSystems!.Single(s => s.Type == typeof(FrameLoopPhases.Update));
        Assert.Equal([typeof(FrameLoopPhases.Update.FirstFrame), typeof(FrameLoopPhases.Update.BehaviourUpdate), typeof(Marker), typeof(FrameLoopPhases.Update.Routines)],
            update.SubSystems!.Select(s => s.Type));
        // The default tree must read the same as before, although the current one now holds a
        // Marker.
        Assert.Equal(DefaultTree, FrameLoop.Describe(FrameLoop.GetDefault()));
    }

    [Fact]
    public void FrameLoop_TreeReplaced_RunsTheNewTree()
    {
        var ran = 0;
        var root = FrameLoop.GetCurrent();
        // The collection expression builds a new array, so the one that came with the tree is not
        // written to.
        root.SubSystems = [.. root.SubSystems!, new LoopSystem(typeof(Marker), () => ran++)];
        FrameLoop.Set(root);
        _host.RunFrames(3);

        Assert.Equal(3, ran);
        // DefaultTree has eight phases; a ninth here would mean that the added system had leaked
        // into the default.
        Assert.Equal(8, FrameLoop.GetDefault().SubSystems!.Length);
    }

    [Fact]
    public void Insertions_NestedTreeWithDuplicates_SearchDepthFirstRefuseDuplicatesAndLeaveTheGivenTreeAlone()
    {
        var original = FrameLoop.GetDefault();
        var root = original;

        Assert.True(FrameLoop.InsertBefore(ref root, typeof(FrameLoopPhases.Update.Routines), new LoopSystem(typeof(Marker))));
        // Refused because Update already holds a Marker. The next call names the same place but
        // allows duplicates, so it succeeds.
        Assert.False(FrameLoop.InsertAfter(ref root, typeof(FrameLoopPhases.Update.FirstFrame), new LoopSystem(typeof(Marker))));
        Assert.True(FrameLoop.InsertAfter(ref root, typeof(FrameLoopPhases.Update.FirstFrame), new LoopSystem(typeof(Marker)), allowDuplicate: true));
        // The duplicate check covers the list being inserted into, not the whole tree: the root
        // takes a Marker although Update holds two. InsertFirst is then refused because the root
        // now has one of its own.
        Assert.True(FrameLoop.InsertLast(ref root, new LoopSystem(typeof(Marker))));
        Assert.False(FrameLoop.InsertFirst(ref root, new LoopSystem(typeof(Marker))));
        // No system in the tree has the type LoopSystem, so there is no place to insert at and the
        // result is false.
        Assert.False(FrameLoop.InsertAfter(ref root, typeof(LoopSystem), new LoopSystem(typeof(Marker))));

        var update = root.SubSystems!.Single(s => s.Type == typeof(FrameLoopPhases.Update));
        Assert.Equal([typeof(FrameLoopPhases.Update.FirstFrame), typeof(Marker), typeof(FrameLoopPhases.Update.BehaviourUpdate), typeof(Marker), typeof(FrameLoopPhases.Update.Routines)],
            update.SubSystems!.Select(s => s.Type));
        Assert.Equal(typeof(Marker), root.SubSystems![^1].Type);
        Assert.True(FrameLoop.FindParent(root, typeof(FrameLoopPhases.Update.Routines), out var parent));
        Assert.Equal(typeof(FrameLoopPhases.Update), parent.Type);
        // Every insertion went through root; had one written into an array shared with original, a
        // Marker would show up here.
        Assert.Equal(DefaultTree, FrameLoop.Describe(original));
    }

    /// <summary>
    /// Each frame adds its time to a remainder, from which whole steps of 0.02 s are taken. Five
    /// frames of 0.01 s make 0.05 s, which gives 2 steps and leaves 0.01 s over. The one-second
    /// hitch counts as 1/3 s, which is 16.7 steps, so 16 run.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)] // 60 frames of 1/60 s = 1 s = 50 steps of 0.02 s
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]     // 2.5 steps a frame: 2, 3, 2, 3
    [InlineData(0.01f, 5, 2)]      // one step every other frame
    [InlineData(1.0f, 1, 16)]      // a one-second hitch is cut to the maximum frame time (1/3 s)
    public void FixedSteps_VaryingFrameTimes_FollowTheAccumulator(float frameTime, int frames, int expectedSteps)
    {
        var counter = new SceneObject("o").AddComponent<PhysicsCounter>();
        _host.FrameTime = frameTime;
        _host.RunFrames(frames);

        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void TimeScale_Zero_StopsGameTimeAndPhysicsButNotUnscaledTime()
    {
        var counter = new SceneObject("o").AddComponent<PhysicsCounter>();
        _host.FrameTime = 0.02f;
        Time.TimeScale = 0f;
        _host.RunFrames(5);

        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.GameTime);
        // Five frames of 0.02 s make 0.1 s, compared to four decimals because float sums round.
        // Game time above is compared exactly, since with a scale of zero nothing is added to it.
        Assert.Equal(0.1f, Time.UnscaledTime, 4);
        Assert.Equal(5, Time.FrameCount);
    }

    [Fact]
    public void DeltaTime_InsidePhysicsSteps_ReadsTheFixedStep()
    {
        var seen = new List<float>();
        var obj = new SceneObject("o").AddComponent(new DeltaProbe(seen));
        _host.FrameTime = 0.05f;
        _host.Step();

        // 0.05 s holds two whole steps of 0.02 s, and the frame hook comes after them.
        // Time.DeltaTime therefore has to change for the physics steps and be back at the full
        // frame time before the frame hook runs.
        Assert.Equal([0.02f, 0.02f, 0.05f], seen);
    }

    private sealed class DeltaProbe(List<float> seen) : Behaviour
    {
        protected internal override void OnPhysicsStep() => seen.Add(Time.DeltaTime);

        protected internal override void OnEveryFrame() => seen.Add(Time.DeltaTime);
    }
}
