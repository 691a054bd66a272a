/*
 * Tests the toolbox's frame-loop edits, its event invocation and the helpers that need a running
 * engine. The loop-tree and event tests work on plain values, while the engine tests build a
 * headless host per test, install the lifecycle systems and then advance frames by hand, comparing
 * the frame numbers that callbacks record. The last class boots the game itself to check that
 * start-up installs the same systems. The engine and the lifecycle events are process-wide, so the
 * classes share one test collection, which keeps xUnit from running them in parallel, and tests
 * remove lasting handlers themselves.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Zyq.Utils;

namespace Zyq.Toolbox.Tests;

/// <summary>Frame-loop tree edits on plain values; no engine needed.</summary>
[Collection("Engine")]
public sealed class FrameLoopExtensionsTests
{
    /// <summary>
    /// The phase and step types are empty because they serve purely as keys: the loop tree is
    /// searched by Type.
    /// </summary>
    private sealed class PhaseA
    {
        public sealed class StepA1;

        public sealed class StepA2;
    }

    private sealed class PhaseB;

    private sealed class Inserted;

    /// <summary>
    /// Builds a fresh tree on each call: PhaseA holding StepA1 and StepA2, then PhaseB without
    /// children.
    /// </summary>
    private static LoopSystem Tree() => new()
    {
        SubSystems =
        [
            new LoopSystem(typeof(PhaseA), null, [new LoopSystem(typeof(PhaseA.StepA1)), new LoopSystem(typeof(PhaseA.StepA2))]),
            new LoopSystem(typeof(PhaseB)),
        ],
    };

    /// <summary>
    /// Reads a missing child list as an empty one, so leaves and parents can be compared alike.
    /// </summary>
    private static Type?[] Types(LoopSystem[]? systems) => systems?.Select(s => s.Type).ToArray() ?? [];

    [Theory]
    [InlineData(true, new[] { typeof(PhaseA.StepA1), typeof(Inserted), typeof(PhaseA.StepA2) })]
    [InlineData(false, new[] { typeof(Inserted), typeof(PhaseA.StepA1), typeof(PhaseA.StepA2) })]
    public void Insert_TypeTwoLevelsDown_GetsItsNeighbourThereAndOtherPhasesStay(bool after, Type[] expected)
    {
        var root = Tree();
        // LoopSystem is a value, so this copy keeps pointing at the child arrays as they were. The
        // last assertion reads them through it: an insertion that wrote into the existing arrays
        // instead of building new ones would show up there.
        var original = root;
        var phaseB = root.SubSystems![1];

        var inserted = after
            ? root.InsertAfter(typeof(PhaseA.StepA1), new LoopSystem(typeof(Inserted)))
            : root.InsertBefore(typeof(PhaseA.StepA1), new LoopSystem(typeof(Inserted)));

        Assert.True(inserted);
        Assert.Equal(new[] { typeof(PhaseA), typeof(PhaseB) }, Types(root.SubSystems));
        Assert.Equal(expected, Types(root.SubSystems![0].SubSystems));
        Assert.Same(phaseB.SubSystems, root.SubSystems[1].SubSystems);
        Assert.Equal(new[] { typeof(PhaseA.StepA1), typeof(PhaseA.StepA2) }, Types(original.SubSystems![0].SubSystems));
    }

    [Fact]
    public void Insert_TypeAtTheTopLevel_GetsANewTopLevelNeighbour()
    {
        var root = Tree();

        Assert.True(root.InsertAfter(typeof(PhaseA), new LoopSystem(typeof(Inserted))));

        Assert.Equal(new[] { typeof(PhaseA), typeof(Inserted), typeof(PhaseB) }, Types(root.SubSystems));
    }

    /// <summary>
    /// The duplicate check looks at the level that would receive the system. The top level goes
    /// from A, B to A, B, Inserted; the next two calls find Inserted there and change nothing;
    /// allowDuplicate then puts a second one in front.
    /// </summary>
    [Fact]
    public void Insert_DuplicateAtTheTargetLevel_IsRefusedSilentlyUnlessAllowed()
    {
        var root = Tree();
        using var log = new LogCapture();

        var first = root.InsertLast(new LoopSystem(typeof(Inserted)));
        var repeated = root.InsertLast(new LoopSystem(typeof(Inserted)), logModifications: true);
        var again = root.InsertAfter(typeof(PhaseA), new LoopSystem(typeof(Inserted)), logModifications: true);
        var allowed = root.InsertFirst(new LoopSystem(typeof(Inserted)), allowDuplicate: true);

        Assert.Equal((true, false, false, true), (first, repeated, again, allowed));
        Assert.Equal(new[] { typeof(Inserted), typeof(PhaseA), typeof(PhaseB), typeof(Inserted) }, Types(root.SubSystems));
        // The two refused calls asked for logging and the two successful ones did not, so a count
        // of zero shows that a refusal writes no insertion message.
        Assert.Equal(0, log.Count(LogLevel.Information, "'Inserted' subsystem"));
    }

    [Fact]
    public void Insert_MissingType_InsertsNothing()
    {
        var root = Tree();

        Assert.False(root.InsertAfter(typeof(Inserted), new LoopSystem(typeof(PhaseB))));
        // The search covers a system's children and not the system itself, so a leaf cannot
        // receive a neighbour for its own type.
        var leaf = new LoopSystem(typeof(PhaseB));
        Assert.False(leaf.InsertBefore(typeof(PhaseB), new LoopSystem(typeof(Inserted))));
        Assert.Equal(new[] { typeof(PhaseA), typeof(PhaseB) }, Types(root.SubSystems));
    }

    [Fact]
    public void Insertions_LoggingAsked_LogWhatTheyDid()
    {
        var root = Tree();
        using var log = new LogCapture();

        root.InsertAfter(typeof(PhaseA), new LoopSystem(typeof(Inserted)), logModifications: true);
        root.InsertAfter(typeof(PhaseA.StepA2), new LoopSystem(typeof(Inserted)), logModifications: true);
        // The index is 2 because the first insertion put Inserted at 1. This is a copy, so the
        // next two edits do not reach root; the test reads just their log lines.
        var phaseB = root.SubSystems![2];
        phaseB.InsertFirst(new LoopSystem(typeof(Inserted)), logModifications: true);
        phaseB.InsertLast(new LoopSystem(typeof(PhaseA)), logModifications: true);

        Assert.True(log.Sink.Contains(LogLevel.Information, "[Zyq.Toolbox] Injecting 'Inserted' subsystem after 'PhaseA' in Root System List"));
        Assert.True(log.Sink.Contains(LogLevel.Information, "[Zyq.Toolbox] Injecting 'Inserted' subsystem after 'StepA2' in 'PhaseA'"));
        Assert.True(log.Sink.Contains(LogLevel.Information, "[Zyq.Toolbox] Injecting 'Inserted' subsystem as first of 'PhaseB'"));
        Assert.True(log.Sink.Contains(LogLevel.Information, "[Zyq.Toolbox] Injecting 'PhaseA' subsystem as last of 'PhaseB'"));
    }

    [Fact]
    public void LogSystem_NestedTree_PrintsOneTabIndentedLinePerSystem()
    {
        using var log = new LogCapture();

        Tree().LogSystem();
        Tree().LogSystem("Custom: ");

        // Each level adds one tab and each system is printed with its full type name. The text is
        // built with plain line feeds and then converted, so the comparison holds on platforms
        // with a different line ending.
        var expected = "\nRoot System List\n\t" + typeof(PhaseA).FullName + "\n\t\t" + typeof(PhaseA.StepA1).FullName
            + "\n\t\t" + typeof(PhaseA.StepA2).FullName + "\n\t" + typeof(PhaseB).FullName;
        expected = expected.Replace("\n", Environment.NewLine);
        Assert.Contains("Player Loop:" + expected, log.Sink.Messages(LogLevel.Information));
        Assert.Contains("Custom: " + expected, log.Sink.Messages(LogLevel.Information));
    }
}

[Collection("Engine")]
public sealed class SafeInvokeTests
{
    [Fact]
    public void FrameEvent_HandlerFails_IsLoggedAndLaterHandlersStillRun()
    {
        var calls = new List<string>();
        Action<int, string> handlers = (n, s) => calls.Add("first " + n + s);
        // Placed in the middle on purpose: a plain multicast call would stop at this exception and
        // the third handler would not run.
        handlers += (_, _) => throw new InvalidOperationException("handler failure in SafeInvoke test");
        handlers += (n, s) => calls.Add("third " + n + s);
        using var log = new LogCapture();

        handlers.SafeInvoke(1, "x");

        Assert.Equal(new[] { "first 1x", "third 1x" }, calls);
        Assert.Equal(1, log.Count(LogLevel.Error, "handler failure in SafeInvoke test"));
    }

    [Fact]
    public void FrameEvents_EveryArityWithOrWithoutHandlers_ReachTheirHandlers()
    {
        // Each call adds to its own decimal digit, so 1 + 10 + 100 + 1000 = 1111 reveals which
        // arity was skipped or ran twice. The null delegate must add nothing and must not throw.
        var sum = 0;
        ((Action)(() => sum += 1)).SafeInvoke();
        ((Action<int>)(a => sum += a)).SafeInvoke(10);
        ((Action<int, int, int>)((a, b, c) => sum += a + b + c)).SafeInvoke(100, 0, 0);
        ((Action<int, int, int, int>)((a, b, c, d) => sum += a + b + c + d)).SafeInvoke(1000, 0, 0, 0);
        ((Action?)null).SafeInvoke();

        Assert.Equal(1111, sum);
    }
}

/// <summary>Everything here runs a headless engine; its state is process-wide.</summary>
[Collection("Engine")]
public sealed class EngineToolsTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, as the loop edits and the owner object there need
    /// an engine. Frames of 0.1 s are the basis of the frame numbers expected below, unless a test
    /// changes the frame time or time scale.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { FixedFrameTime = 0.1f, Seed = 1 });
    private readonly Owner _owner;

    /// <summary>
    /// Installs the lifecycle systems into this host's loop and touches EngineThreading on the
    /// test's thread, which the threading tests then expect to be the main one.
    /// </summary>
    public EngineToolsTests()
    {
        Lifecycle.ModifyFrameLoop();
        EngineThreading.Touch();
        _owner = new SceneObject("owner").AddComponent<Owner>();
    }

    /// <summary>
    /// Lets the lookups be tested by interface; Marker implements it and Owner does not.
    /// </summary>
    public interface IMarked
    {
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LifecycleSystems_Installed_SitWhereTheFrameEventsNeedThemOnlyOnce()
    {
        // The constructor has installed the systems once already, so this second call must leave
        // the loop with one of each.
        Lifecycle.ModifyFrameLoop();
        var root = FrameLoop.GetCurrent();

        Assert.Equal(
            new[]
            {
                typeof(FrameLoopPhases.TimeUpdate), typeof(Lifecycle.SecondPassedSystem), typeof(FrameLoopPhases.Initialization),
                typeof(FrameLoopPhases.EarlyUpdate), typeof(FrameLoopPhases.FixedUpdate), typeof(FrameLoopPhases.PreUpdate),
                typeof(Lifecycle.DelayedFrameSystem), typeof(FrameLoopPhases.Update), typeof(FrameLoopPhases.PreLateUpdate),
                typeof(FrameLoopPhases.PostLateUpdate),
            },
            root.SubSystems!.Select(s => s.Type));
        // Single also fails if the phase is missing or appears twice.
        var update = root.SubSystems!.Single(s => s.Type == typeof(FrameLoopPhases.Update));
        Assert.Equal(
            new[]
            {
                typeof(FrameLoopPhases.Update.FirstFrame), typeof(FrameLoopPhases.Update.BehaviourUpdate),
                typeof(Lifecycle.UpdateSystem), typeof(FrameLoopPhases.Update.Routines),
            },
            update.SubSystems!.Select(s => s.Type));
    }

    [Fact]
    public void OnNextFrame_HandlerResubscribes_RunsOnceNextFrameAndAgainAFrameLater()
    {
        var frames = new List<int>();
        var resubscribed = false;
        void Handler()
        {
            frames.Add(Time.FrameCount);
            // The flag limits the handler to one resubscription; without it the handler would run
            // in all four frames.
            if (!resubscribed)
            {
                resubscribed = true;
                Lifecycle.OnNextFrame += Handler;
            }
        }

        // A subscription lasts for one call. The handler runs in frame 1, subscribes again from
        // inside that call and must wait for frame 2 instead of running twice in frame 1. Frames 3
        // and 4 show that nothing is left over.
        Lifecycle.OnNextFrame += Handler;
        Assert.Empty(frames);

        _host.RunFrames(4);

        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void OnUpdate_HandlerFails_TheOnesAfterItStillRun()
    {
        var frames = new List<int>();
        Action failing = () => throw new InvalidOperationException("OnUpdate failure in test");
        Action counting = () => frames.Add(Time.FrameCount);
        Lifecycle.OnUpdate += failing;
        Lifecycle.OnUpdate += counting;
        using var log = new LogCapture();
        // OnUpdate is static and keeps its handlers between frames, so they are removed even when
        // a frame throws; otherwise they would stay subscribed during later tests.
        try
        {
            _host.RunFrames(2);
        }
        finally
        {
            Lifecycle.OnUpdate -= failing;
            Lifecycle.OnUpdate -= counting;
        }

        Assert.Equal(new[] { 1, 2 }, frames);
        // One logged failure per frame: the failing handler stays subscribed after it throws.
        Assert.Equal(2, log.Count(LogLevel.Error, "OnUpdate failure in test"));
    }

    /// <summary>
    /// Four frames of 0.25 s make one second, which gives frames 4, 8 and 12. With 2.5 s frames the
    /// clock reads 2.5 and then 5.0, so each frame enters a new second. Both frame times are exact
    /// in binary, so no rounding shifts the boundary.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 12, new[] { 4, 8, 12 })]
    [InlineData(2.5f, 2, new[] { 1, 2 })] // a frame spanning several seconds fires once
    public void OnSecondPassed_NewRealSecond_FiresOnItsFirstFrame(float frameTime, int frameCount, int[] expected)
    {
        _host.FrameTime = frameTime;
        var frames = new List<int>();
        Action handler = () => frames.Add(Time.FrameCount);
        Lifecycle.OnSecondPassed += handler;
        try
        {
            _host.RunFrames(frameCount);
        }
        finally
        {
            Lifecycle.OnSecondPassed -= handler;
        }

        Assert.Equal(expected, frames);
    }

    [Fact]
    public void WaitForFrames_ZeroOrN_RunsInsideTheCallOrAtTheEndOfTheNthFrame()
    {
        var log = new List<string>();
        _owner.WaitForFrames(0, () => log.Add("0@" + Time.FrameCount));
        // A wait of zero frames calls back before WaitForFrames returns, while the frame count is
        // still 0.
        Assert.Equal(new[] { "0@0" }, log);

        // One frame is run first so that the waits below start between frames and not at frame 0.
        _host.Step();
        _owner.WaitForFrames(1, () => log.Add("1@" + Time.FrameCount));
        _owner.WaitForFrames(2, () => log.Add("2@" + Time.FrameCount));
        _owner.WaitForFrames(3, () => log.Add("3@" + Time.FrameCount));
        _host.RunFrames(4);

        // Started after frame 1: the end of frame 1 has passed, so one frame counts from frame 2.
        Assert.Equal(new[] { "0@0", "1@2", "2@3", "3@4" }, log);
    }

    [Fact]
    public void SecondWaits_TimeScaled_UseScaledGameTime()
    {
        Time.TimeScale = 0.5f;
        var log = new List<string>();
        _owner.WaitForSeconds(0.2f, () => log.Add("scaled@" + Time.FrameCount));
        // The realtime wait is expected in the same frame as the scaled one: it follows TimeScale
        // too. Unscaled, 0.2 s would be over after two frames.
        _owner.WaitForSecondsRealtime(0.2f, () => log.Add("realtime@" + Time.FrameCount));

        _host.RunFrames(6);

        // 0.2 s of game time at half speed take four frames of 0.1 s.
        Assert.Equal(new[] { "scaled@4", "realtime@4" }, log);
    }

    [Fact]
    public void WaitUntil_ConditionHoldsOrOwnerSwitchedOff_CallsBackOnceOrNever()
    {
        var ready = false;
        var calls = 0;
        // The two callbacks add 1 and 100, so the final value tells which of them ran.
        _owner.WaitUntil(() => ready, () => calls++);
        var other = new SceneObject("other").AddComponent<Owner>();
        _ = other.WaitUntil(() => ready, () => calls += 100);

        _host.RunFrames(2);
        Assert.Equal(0, calls);
        // The owner is switched off while its condition is still false. That ends its routine, so
        // the condition turning true afterwards brings no callback from it.
        other.SceneObject.SetActive(false);
        ready = true;
        _host.RunFrames(2);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void DeferredCallback_Stopped_NeverRuns()
    {
        var calls = 0;
        var handle = _owner.WaitForSeconds(0.1f, () => calls++);

        // The handle returned by the wait is what stops it. Three frames then run, well past the
        // 0.1 s delay, to show that the callback is gone and not merely late.
        _owner.StopRoutine(handle);
        _host.RunFrames(3);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void TimedCallbacks_RoutineObjectsReused_KeepTheirOwnDelayAndCallback()
    {
        // Stopped, finished and chained timed callbacks hand their pooled routine objects on; each later
        // callback must still run once, at its own time, with its own action.
        var log = new List<string>();
        var stopped = _owner.WaitForSeconds(0.1f, () => log.Add("stopped"));
        _owner.StopRoutine(stopped);
        _owner.WaitForSeconds(0.1f, () =>
        {
            log.Add("first@" + Time.FrameCount);
            // Started from inside a callback in frame 1. A delay of 0.25 s needs three more frames
            // of 0.1 s, hence frame 4.
            _owner.WaitForSeconds(0.25f, () => log.Add("chained@" + Time.FrameCount));
        });
        // Due in the same frame as the next callback and started before it, so its exception must
        // not keep that one from running.
        _owner.WaitForSeconds(0.2f, () => throw new InvalidOperationException("failing callback"));
        _owner.WaitForSeconds(0.2f, () => log.Add("second@" + Time.FrameCount));

        _host.RunFrames(6);

        // The entry "stopped" must be missing, and each remaining entry must appear once: a reused
        // routine object that kept an old delay or action would change a frame number or a name.
        Assert.Equal(new[] { "first@1", "second@2", "chained@4" }, log);
    }

    [Fact]
    public void WaitForSeconds_CallbackSwitchesItsOwnerOffAndStartsAnother_EachLaterCallRunsOnceAtItsOwnTime()
    {
        // Switching the owner off stops the running routine (disposing its step) while that step is still
        // inside the callback; the call started next must not be handed the same pooled step twice.
        var log = new List<string>();
        var other = new SceneObject("other").AddComponent<Owner>();
        _owner.WaitForSeconds(0.1f, () =>
        {
            log.Add("first@" + Time.FrameCount);
            _owner.SceneObject.SetActive(false);
            // Started on the other owner, since the first one has just been switched off. It
            // begins in frame 1 and 0.25 s later means frame 4.
            other.WaitForSeconds(0.25f, () => log.Add("restarted@" + Time.FrameCount));
        });
        _host.RunFrames(1);
        // These two start after frame 1, so 0.1 s ends in frame 2 and 0.45 s takes five frames, to
        // frame 6. If one of them shared a step with the restarted call, an entry would be lost,
        // repeated or moved.
        other.WaitForSeconds(0.1f, () => log.Add("short@" + Time.FrameCount));
        other.WaitForSeconds(0.45f, () => log.Add("long@" + Time.FrameCount));

        _host.RunFrames(8);

        Assert.Equal(new[] { "first@1", "short@2", "restarted@4", "long@6" }, log);
    }

    [Fact]
    public void ExecuteOnMainThread_OnTheMainThread_RunsAtOnceAndReturnsFailuresInTheTask()
    {
        var ran = false;
        // On the main thread the action runs inside the call, so the returned task is complete
        // without a frame being run.
        var done = EngineThreading.ExecuteOnMainThread(() => ran = true);
        var failure = new InvalidOperationException("inner failure");

        var failed = EngineThreading.ExecuteOnMainThread(() => throw failure);
        // The type argument picks the overload that returns a value; a lambda that just throws
        // gives the compiler nothing to infer it from.
        var failedFunction = EngineThreading.ExecuteOnMainThread<int>(() => throw failure);

        Assert.True(ran && done.IsCompletedSuccessfully);
        Assert.True(EngineThreading.IsMainThread);
        Assert.Equal(7, Finished(EngineThreading.ExecuteOnMainThread(() => 7)));
        // A failure does not leave the call as an exception. It arrives in the task, wrapped in an
        // error with a fixed message, and the caller's own exception is its InnerException.
        foreach (var task in new Task[] { failed, failedFunction })
        {
            Assert.True(task.IsFaulted);
            var error = Assert.Single(task.Exception!.InnerExceptions);
            Assert.Equal("Failed to execute task on main thread (see inner exception for details)", error.Message);
            Assert.Same(failure, error.InnerException);
        }
    }

    [Fact]
    public void ExecuteOnMainThread_FromAnotherThread_RunsWhenTheFrameLoopPumps()
    {
        var ranOn = -1;
        // The inner task is returned inside a tuple, so Task.Run does not unwrap it and fromWorker
        // completes as soon as the work is queued. Waiting for the inner task here would block the
        // thread that has to run it.
        var fromWorker = Task.Run(() => (EngineThreading.IsMainThread, EngineThreading.ExecuteOnMainThread(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return Time.FrameCount;
        })));
        var (workerIsMain, task) = Finished(fromWorker);

        Assert.False(workerIsMain);
        Assert.False(task.IsCompleted);
        // Pumping frames is what runs the queued function. Five is the upper limit; the returned
        // frame count shows that it ran in frame 1.
        Assert.True(_host.RunUntil(() => task.IsCompleted, 5));
        Assert.Equal(1, Finished(task));
        // The test's thread pumps the loop, so the function must have run on that thread and not
        // on the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    /// <summary>
    /// The lookups are called on the test's own thread, which is the main thread, so their tasks
    /// can be waited for without running a frame. The child sits under the owner, which gives the
    /// child and parent searches something to find across the two objects.
    /// </summary>
    [Fact]
    public void ComponentLookups_FromAnotherThread_RunThroughTheMainThread()
    {
        var child = new SceneObject("child");
        child.Transform.SetParent(_owner.Transform);
        var marker = child.AddComponent<Marker>();

        Assert.Same(_owner, Finished(_owner.SceneObject.GetComponentAsync<Owner>()));
        Assert.Same(marker, Finished(_owner.SceneObject.GetComponentInChildrenAsync<Marker>()));
        Assert.Same(_owner, Finished(child.GetComponentInParentAsync<Owner>()));
        Assert.Equal(new object[] { marker }, Finished(_owner.SceneObject.GetComponentsInChildrenAsync<IMarked>()));

        new[] { _owner.SceneObject, child }.SetAllActive(false);
        Assert.False(_owner.SceneObject.ActiveSelf || child.ActiveSelf);
    }

    /// <summary>
    /// The wrapper steps into a yielded enumerator and hands out its values in place of the
    /// enumerator itself. Wrapping an already wrapped routine returns the same object, and null
    /// stays null.
    /// </summary>
    [Fact]
    public void ToRecursive_NestedRoutine_RunsInPlace()
    {
        IEnumerator Nested()
        {
            yield return "nested value";
        }

        IEnumerator Parent()
        {
            yield return "before";
            yield return Nested();
            yield return "after";
        }

        var wrapped = Parent().ToRecursive()!;

        Assert.Equal(new object[] { "before", "nested value", "after" }, Drain(wrapped));
        Assert.Same(wrapped, wrapped.ToRecursive());
        Assert.Null(((IEnumerator?)null).ToRecursive());
    }

    [Fact]
    public void ToRecursive_OperationNotYielded_WaitsAFrameAtATime()
    {
        // Not completed at first, so each step of the wrapper yields null, which means waiting one
        // frame. After Complete the next step goes straight on to "done" without another null.
        var operation = new AsyncOperation();
        IEnumerator Routine()
        {
            yield return operation;
            yield return "done";
        }

        var wrapped = Routine().ToRecursive()!;

        Assert.True(wrapped.MoveNext());
        Assert.Null(wrapped.Current);
        Assert.True(wrapped.MoveNext());
        Assert.Null(wrapped.Current);
        operation.Complete();
        Assert.True(wrapped.MoveNext());
        Assert.Equal("done", wrapped.Current);
        Assert.False(wrapped.MoveNext());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToRecursive_EndedOrStoppedEarly_ReturnsItsStackToThePool(bool stopEarly)
    {
        IEnumerator Endless()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator Short()
        {
            yield return null;
        }

        // Taking a stack and giving it back puts a known one on top of the pool, where the wrapper
        // should pick it up.
        var marker = StackPool<IEnumerator>.Get();
        marker.Dispose();
        var wrapped = (stopEarly ? Endless() : Short()).ToRecursive()!;
        // A different stack here proves that the wrapper holds the marker. This block closes
        // before the wrapper ends, so the marker is returned last and is the next one handed out.
        using (var whileRunning = StackPool<IEnumerator>.Get())
        {
            Assert.NotSame(marker, whileRunning);
        }

        if (stopEarly)
        {
            // Takes one step so that the routine is stopped in the middle and not before it has
            // begun.
            wrapped.MoveNext();
            ((IDisposable)wrapped).Dispose();
        }
        else
        {
            Drain(wrapped);
        }

        using var afterwards = StackPool<IEnumerator>.Get();
        Assert.Same(marker, afterwards);
    }

    /// <summary>
    /// No frames run here: the routine is stepped in a loop inside the call, so even a yielded
    /// end-of-frame wait is passed at once. Nested routines finish before their parent goes on,
    /// which gives the order 1, 2, 3, 4.
    /// </summary>
    [Fact]
    public void ExecuteInline_NestedOrEndlessRoutine_RunsToTheEndOrTimesOut()
    {
        var steps = new List<int>();
        IEnumerator Nested()
        {
            steps.Add(2);
            yield return WaitForEndOfFrame.Instance;
            steps.Add(3);
        }

        IEnumerator Finite()
        {
            steps.Add(1);
            yield return Nested();
            steps.Add(4);
        }

        IEnumerator Endless()
        {
            while (true)
            {
                yield return null;
            }
        }

        using var log = new LogCapture();
        // With a limit of 0 the finite routine still runs to its end.
        Finite().ExecuteInline(0);
        // The endless routine leaves the call through its limit, which is reported in the log and
        // not thrown.
        Endless().ExecuteInline(100);

        Assert.Equal(new[] { 1, 2, 3, 4 }, steps);
        // The message is matched by its start, its end and the routine's name, leaving the rest of
        // the printed enumerator name open.
        Assert.Contains(
            log.Sink.Messages(LogLevel.Error),
            m => m.StartsWith("[Enumerator] Enumerator '", StringComparison.Ordinal) && m.EndsWith("' timed-out while executing inline", StringComparison.Ordinal) && m.Contains("Endless", StringComparison.Ordinal));
    }

    [Fact]
    public void MultiAsyncOperation_AllOperationsComplete_CompletesOnce()
    {
        // An empty list counts as complete at once, and a handler added after completion is called
        // while it is being added.
        var empty = new List<AsyncOperation>().WaitForAll();
        var emptyCalls = 0;
        empty.OnCompleted += () => emptyCalls++;
        Assert.False(empty.KeepWaiting);
        Assert.Equal(1, emptyCalls);

        var first = new AsyncOperation();
        var second = new AsyncOperation();
        // One of the three is complete beforehand and must be counted as such, or the whole would
        // go on waiting after the second finishes.
        var all = new[] { first, second, AsyncOperation.Done() }.WaitForAll();
        var calls = 0;
        all.OnCompleted += () => calls++;

        first.Complete();
        Assert.True(all.KeepWaiting);
        second.Complete();
        Assert.False(all.KeepWaiting);
        Assert.Equal(1, calls);
        // Adding 10 makes 11 in total: the late handler runs at once, and the earlier one is not
        // called a second time.
        all.OnCompleted += () => calls += 10;
        Assert.Equal(11, calls);
    }

    [Fact]
    public void LazyComponent_ReadTwice_LooksOnceInTheChosenPlace()
    {
        var parent = new SceneObject("parent").AddComponent<Marker>();
        _owner.Transform.SetParent(parent.Transform);
        var child = new SceneObject("child");
        child.Transform.SetParent(_owner.Transform);
        var childMarker = child.AddComponent<Marker>();
        // Switching the child off separates the two child searches: the default one still finds
        // its marker, the one with includeInactive false does not.
        child.SetActive(false);

        var self = _owner.LazyGetComponent<Marker>();
        var up = _owner.LazyGetComponent<Marker>(Source.Parent);
        var down = _owner.LazyGetComponent<Marker>(Source.Children);
        var downActiveOnly = _owner.LazyGetComponent<Marker>(Source.Children, includeInactive: false);

        // The first Get settles the answer for each lookup, and that includes null. The reads
        // further down depend on these having come first.
        Assert.Null(self.Get());
        Assert.Same(parent, up.Get());
        Assert.Same(childMarker, down.Get());
        Assert.Null(downActiveOnly.Get());

        // Found once: a component added later is not seen, also when the first look found nothing.
        _owner.SceneObject.AddComponent<Marker>();
        Assert.Null(self.Get());
        Assert.Same(parent, up.Get());

        // 7 is not a defined Source, so it reaches no known search place and the lookup throws,
        // naming the number.
        var error = Assert.Throws<NotImplementedException>(() => _owner.LazyGetComponent<Marker>((Source)7).Get());
        Assert.Equal("Source '7' is not supported", error.Message);
    }

    [Fact]
    public void InterfaceSearch_AllRootsOrActiveScene_CoversTheChosenScope()
    {
        var kept = new SceneObject("kept").AddComponent<Marker>();
        // Moves the object out of the active scene, so the search over all roots finds it and the
        // active-scene search does not.
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        var hidden = new SceneObject("hidden").AddComponent<Marker>();
        hidden.SceneObject.SetActive(false);
        var shown = new SceneObject("shown").AddComponent<Marker>();
        // The list starts with an entry that is also a match. Since it appears once in the result,
        // the search must empty the list before filling it.
        var found = new List<IMarked> { shown };

        ObjectUtils.FindObjectOfInterface(found);
        Assert.Equal(new IMarked[] { kept, shown }, found);
        _owner.FindObjectOfInterface(found, includeInactive: true);
        Assert.Equal(new IMarked[] { kept, hidden, shown }, found);
        // The hidden marker is left out because this call does not ask for inactive objects, and
        // the kept one because it lies outside the active scene.
        _owner.SceneObject.FindObjectOfInterfaceInActiveScene(found);
        Assert.Equal(new IMarked[] { shown }, found);
    }

    [Fact]
    public void TemplatePool_TwoTemplates_KeepsOnePoolEachAndSwitchesClonesOnAndOff()
    {
        var templateA = new Template<Marker>("A", () => new SceneObject("A").AddComponent<Marker>());
        var templateB = new Template<Marker>("B", () => new SceneObject("B").AddComponent<Marker>());
        var pool = new TemplatePool<Marker>();

        var a = pool.Get(templateA);
        var b = pool.Get(templateB);
        Assert.Equal(("A", "B"), (a.Name, b.Name));
        Assert.True(a.SceneObject.ActiveSelf);

        pool.Put(a);
        Assert.False(a.SceneObject.ActiveSelf);
        // The first B is still handed out and the free A belongs to another template, so a new
        // clone is needed.
        Assert.NotSame(b, pool.Get(templateB));
        Assert.Same(a, pool.Get(templateA));
        Assert.True(a.SceneObject.ActiveSelf);
        // Counts the clones in use over both templates: A, the first B and the second B.
        Assert.Equal(3, pool.ActiveCount);
    }

    [Fact]
    public void TemplatePool_Prewarmed_HandsOutItsClonesInTheOrderMadeAndMakesNoMore()
    {
        var made = new List<Marker>();
        var template = new Template<Marker>("A", () =>
        {
            // The name and the list position both follow the order of creation, so made[0] is the
            // first clone.
            var marker = new SceneObject("A" + made.Count).AddComponent<Marker>();
            made.Add(marker);
            return marker;
        });
        var pool = new TemplatePool<Marker>();
        var out1 = pool.Get(template);

        // The number is a total that includes the clone already handed out: 1 out plus 2 new makes
        // 3. The new ones wait switched off and do not count as active.
        pool.Prewarm(template, 3);
        Assert.Equal(3, made.Count);
        Assert.Equal(1, pool.ActiveCount);
        Assert.False(made[1].SceneObject.ActiveSelf);
        // Asks for fewer than the three that exist, so nothing is made.
        pool.Prewarm(template, 2);
        Assert.Equal(3, made.Count);

        var taken = new[] { pool.Get(template), pool.Get(template) };
        // Prewarmed clones come out first made, first handed out.
        Assert.Equal(new[] { made[1], made[2] }, taken);
        Assert.Same(out1, made[0]);
        Assert.Equal(3, made.Count);
    }

    [Fact]
    public void TemplatePool_Reserved_CountsHandedOutClonesAndListsOnlyTheNewOnes()
    {
        var made = 0;
        var template = new Template<Marker>("A", () =>
        {
            made++;
            return new SceneObject("A").AddComponent<Marker>();
        });
        var pool = new TemplatePool<Marker>();
        var out1 = pool.Get(template);
        var listed = new List<Marker>();

        // Reserve counts as Prewarm does, but also adds the clones it makes to the list: three
        // wanted, one already out, two listed.
        pool.Reserve(template, 3, listed);
        Assert.Equal(3, made);
        Assert.Equal(2, listed.Count);
        Assert.DoesNotContain(out1, listed);
        Assert.All(listed, marker => Assert.False(marker.SceneObject.ActiveSelf));
        Assert.Equal(1, pool.ActiveCount);

        // Three clones exist by now, so repeating the call makes none, and the two takes below use
        // up the listed ones.
        pool.Reserve(template, 3, listed);
        var taken = new[] { pool.Get(template), pool.Get(template) };
        Assert.Equal(3, made);
        Assert.NotSame(taken[0], taken[1]);
        Assert.All(taken, marker => Assert.Contains(marker, listed));
        Assert.All(taken, marker => Assert.True(marker.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TemplatePool_ForeignInstanceReturned_IsRefusedAfterSwitchingItOff()
    {
        var template = new Template<Marker>("A", () => new SceneObject("A").AddComponent<Marker>());
        var pool = new TemplatePool<Marker>();
        var clone = pool.Get(template);
        var stranger = new SceneObject("stranger").AddComponent<Marker>();

        // The instance is switched off before the pool looks it up, so a refused object stays
        // inactive after the exception.
        Assert.Throws<KeyNotFoundException>(() => pool.Put(stranger));
        Assert.False(stranger.SceneObject.ActiveSelf);
        pool.Put(clone);
        // A clone that is already back is no longer known as handed out, so returning it twice
        // fails like a stranger.
        Assert.Throws<KeyNotFoundException>(() => pool.Put(clone));
        Assert.Equal(0, pool.ActiveCount);
    }

    [Fact]
    public void TemplatePool_ClearedOrSceneObjectPool_DestroysEveryCloneOrHandsOutRoots()
    {
        var template = new Template<Marker>("A", () => new SceneObject("A").AddComponent<Marker>());
        // Asked for scene objects, the pool hands out the root of each clone although the template
        // is typed to a component on it.
        var pool = new TemplatePool<SceneObject>();
        var kept = pool.Get(template);
        var returned = pool.Get(template);
        pool.Put(returned);

        // Clear reaches the clone still in use as well as the returned one. A frame runs before
        // the check, so the test does not depend on the destruction showing inside the call. The
        // pool can be used again afterwards.
        pool.Clear();
        _host.Step();

        Assert.True(kept.IsDestroyed && returned.IsDestroyed);
        Assert.Equal(0, pool.ActiveCount);
        var fresh = pool.Get(template);
        Assert.False(fresh.IsDestroyed);
        Assert.NotNull(fresh.GetComponent<Marker>());
        // A string is neither a component nor a scene object, and the constructor rejects it
        // before a template is involved.
        Assert.Throws<ArgumentException>(() => new TemplatePool<string>());
    }

    /// <summary>The result of a task that finishes without the frame loop (at once, or on a worker thread).</summary>
    private static T Finished<T>(Task<T> task)
    {
        // The limit turns a task that is stuck waiting for the frame loop into a failed test
        // instead of a hang. Wait throws for a faulted task, so pass in tasks that are expected to
        // succeed.
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the task did not finish");
        return task.Result;
    }

    /// <summary>
    /// Steps a routine by hand with no engine and keeps each yielded value, nulls included. It does
    /// not return for an endless routine.
    /// </summary>
    private static List<object?> Drain(IEnumerator routine)
    {
        var values = new List<object?>();
        while (routine.MoveNext())
        {
            values.Add(routine.Current);
        }

        return values;
    }

    /// <summary>
    /// An empty behaviour that gives the tests something to start routines on.
    /// </summary>
    public sealed class Owner : Behaviour
    {
    }

    public sealed class Marker : Behaviour, IMarked
    {
    }
}

[Collection("Engine")]
public sealed class ToolboxStartupTests
{
    [Fact]
    public void GameStartUp_BeforeTheFirstScene_PutsTheFrameEventsIntoTheLoop()
    {
        // Disposal runs in reverse order, so the host shuts down before its data folder goes.
        using var data = new TempDataFolder("toolbox");
        using var host = GameBoot.Start(data.Path, scene: null);
        var ran = 0;
        Action handler = () => ran++;

        // Subscribed before the first scene is booted. This test does not call ModifyFrameLoop
        // itself, so the handler can run only if start-up has put the systems into the loop. Two
        // frames run and the count stays at 1, because the subscription is used up by its first
        // call.
        Lifecycle.OnNextFrame += handler;
        host.Boot(Game.Startup.GameSetup.FirstScene);
        host.RunFrames(2);

        Assert.True(FrameLoop.Contains(typeof(Lifecycle.SecondPassedSystem)));
        Assert.True(FrameLoop.Contains(typeof(Lifecycle.UpdateSystem)));
        Assert.True(FrameLoop.Contains(typeof(Lifecycle.DelayedFrameSystem)));
        Assert.Equal(1, ran);
        Assert.True(EngineThreading.IsMainThread);
    }
}
