/*
 * Pins down when routines start, wait, resume and stop. A single active owner runs the iterators,
 * which log a label and the current frame number, and tests compare these entries after stepping
 * the host by frames of 0.1 s. Run takes a routine to its first yield at once, so starts are
 * logged with frame 0, before any step. Handles tell whether a routine still runs and can be used
 * to stop it or be yielded to wait for it.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Core.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedFrameTime = 0.1f, Seed = 1 });
    private readonly List<string> _log = [];
    private readonly RoutineOwner _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<RoutineOwner>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Covers any kind of wait: the object is yielded as it is, and the two entries show in which
    /// frame the engine went on. A null stands for a plain wait until the next frame.
    /// </summary>
    private IEnumerator Yields(object? wait, string label)
    {
        _log.Add(label + ":start@" + Time.FrameCount);
        yield return wait;
        _log.Add(label + ":resumed@" + Time.FrameCount);
    }

    /// <summary>
    /// A wait of 0.25 s ends in frame 3, since two frames reach 0.2 s and three reach 0.3 s. The
    /// end-of-frame and physics waits are met within frame 1 itself, as both of those points come
    /// up during the first step.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        // wait kind, frame in which the routine resumes when started before frame 1
        { "null", 1 },
        { "seconds0.25", 3 },
        { "realtime0.25", 3 },
        { "endOfFrame", 1 },
        { "physics", 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Wait_EachKind_ResumesInTheExpectedFrame(string kind, int resumeFrame)
    {
        object? wait = kind switch
        {
            "null" => null,
            "seconds0.25" => new WaitForSeconds(0.25f),
            "realtime0.25" => new WaitForSecondsRealtime(0.25f),
            "endOfFrame" => WaitForEndOfFrame.Instance,
            _ => WaitForPhysicsStep.Instance,
        };

        _owner.Run(Yields(wait, kind));
        Assert.Equal([kind + ":start@0"], _log);
        _host.RunFrames(4);

        // The full log is compared after four frames, so a routine that resumed twice or in
        // another frame would fail too.
        Assert.Equal([kind + ":start@0", kind + ":resumed@" + resumeFrame], _log);
    }

    [Fact]
    public void WaitForSeconds_UsesScaledTime_RealtimeDoesNot()
    {
        Time.TimeScale = 0.5f;
        _owner.Run(Yields(new WaitForSeconds(0.25f), "game"));
        _owner.Run(Yields(new WaitForSecondsRealtime(0.25f), "real"));
        _host.RunFrames(6);

        Assert.Contains("real:resumed@3", _log);
        // At half speed a frame adds 0.05 s of game time, so 0.25 s takes five frames, while real
        // time passes it in the third.
        Assert.Contains("game:resumed@5", _log);
    }

    [Fact]
    public void WaitUntil_ConditionTurnsTrue_ChecksOncePerFrameAndResumes()
    {
        var flag = false;
        _owner.Run(Yields(new WaitUntil(() => flag), "until"));
        _host.RunFrames(3);
        Assert.DoesNotContain(_log, l => l.Contains("resumed", StringComparison.Ordinal));

        flag = true;
        // Three steps have already run with the condition false, so this is frame 4 and the
        // routine resumes in it without a further frame of delay.
        _host.Step();
        Assert.Equal("until:resumed@4", _log[^1]);
    }

    [Fact]
    public void NestedRoutine_Yielded_RunsAtOnceAndTheParentContinuesWhenItEnds()
    {
        IEnumerator Child()
        {
            _log.Add("child:a@" + Time.FrameCount);
            yield return null;
            _log.Add("child:b@" + Time.FrameCount);
        }

        IEnumerator Parent()
        {
            _log.Add("parent:a@" + Time.FrameCount);
            yield return Child();
            _log.Add("parent:b@" + Time.FrameCount);
        }

        _owner.Run(Parent());
        _host.RunFrames(2);

        // The child starts within the parent's yield, still at frame 0. When it ends in frame 1,
        // the parent goes on in that same frame and loses none to the nesting.
        Assert.Equal(["parent:a@0", "child:a@0", "child:b@1", "parent:b@1"], _log);
    }

    [Fact]
    public void Routine_YieldsAnotherRoutinesHandle_WaitsForItToEnd()
    {
        // 0.35 s is passed in frame 4, at 0.4 s.
        var other = _owner.Run(Yields(new WaitForSeconds(0.35f), "other"));
        _owner.Run(Yields(other, "waiter"));
        _host.RunFrames(6);

        // The waiter is checked after the routine it waits for in the same pass, so both resume in frame 4.
        Assert.Equal(["other:start@0", "waiter:start@0", "other:resumed@4", "waiter:resumed@4"], _log);
    }

    [Fact]
    public void AsyncOperation_Completed_ResumesTheFrameAfter()
    {
        var operation = new AsyncOperation();
        _owner.Run(Yields(operation, "async"));
        _host.RunFrames(2);
        // Completed between frames 2 and 3, so the waiting routine resumes in the next step.
        operation.Complete();
        _host.Step();

        Assert.Equal("async:resumed@3", _log[^1]);
    }

    [Fact]
    public void Routines_OwnerSwitchedOff_StopAndTheHandleReportsStopped()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("tick@" + Time.FrameCount);
                yield return null;
            }
        }

        var handle = _owner.Run(Forever());
        _host.Step();
        _owner.SceneObject.SetActive(false);
        // Switching the object off stops the routine within the call, with no step needed.
        // Switching it on again does not revive it, so no tick follows frame 1.
        Assert.False(handle.IsRunning);
        _owner.SceneObject.SetActive(true);
        _host.RunFrames(2);

        Assert.Equal(["tick@0", "tick@1"], _log);
    }

    [Fact]
    public void StopAll_AfterOneStoppedInTheMiddle_StopsTheRestNewestFirstAndSparesOneStartedMeanwhile()
    {
        var a = _owner.Run(Cleanup("a", null));
        var b = _owner.Run(Cleanup("b", null));
        // "c" starts "late" on the same owner when it is disposed, i.e. while StopAll runs.
        var c = _owner.Run(Cleanup("c", () => _owner.Run(Cleanup("late", null))));
        var d = _owner.Run(Cleanup("d", null));
        _owner.StopRoutine(b);

        _owner.StopAllRoutines();

        // "b" was stopped by its handle beforehand; StopAllRoutines then goes from the newest to
        // the oldest of the rest. "late" is absent because it was started during that pass.
        Assert.Equal(["b:stopped", "d:stopped", "c:stopped", "a:stopped"], _log);
        Assert.False(a.IsRunning || c.IsRunning || d.IsRunning);
        _log.Clear();
        // The second call finds "late" still running, which proves that it was spared and not
        // merely stopped without a log entry.
        _owner.StopAllRoutines();
        Assert.Equal(["late:stopped"], _log);
    }

    /// <summary>Waits forever; logs "label:stopped" when stopped (disposed) and then runs <paramref name="onStop"/>.</summary>
    private IEnumerator Cleanup(string label, Action? onStop)
    {
        // Run has already advanced the iterator to the yield inside this try, so disposing it runs
        // the finally block. An iterator that was never advanced would skip it.
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            _log.Add(label + ":stopped");
            onStop?.Invoke();
        }
    }

    [Fact]
    public void StopByHandle_FreshOrStaleHandle_StopsOnlyThatRoutineNeverAReusedOne()
    {
        IEnumerator Loop(string label)
        {
            while (true)
            {
                _log.Add(label + "@" + Time.FrameCount);
                yield return null;
            }
        }

        var first = _owner.Run(Loop("a"));
        _owner.StopRoutine(first);
        var second = _owner.Run(Loop("b")); // reuses the pooled routine object
        _owner.StopRoutine(first);          // stale: must not stop "b"
        _host.Step();

        // Both handles may refer to the same pooled object, so a handle must also know which use
        // of that object it was given for.
        Assert.True(second.IsRunning);
        Assert.Equal(["a@0", "b@0", "b@1"], _log);
    }

    [Fact]
    public void Routines_BehaviourAloneDisabled_KeepRunning()
    {
        _owner.Run(Yields(null, "r"));
        // Disables the behaviour while its scene object stays active. Routines depend on the
        // object being active, so this one still resumes.
        _owner.Enabled = false;
        _host.Step();

        Assert.Equal("r:resumed@1", _log[^1]);
    }

    [Fact]
    public void Routine_StartedOnInactiveObject_LogsErrorAndDoesNotRun()
    {
        var capture = new CapturingLogSink();
        Debug.AddSink(capture);
        try
        {
            _owner.SceneObject.SetActive(false);
            var handle = _owner.Run(Yields(null, "x"));
            // The refusal is reported through the log and a handle that is not running; nothing is
            // thrown, and the iterator is not advanced even once.
            Assert.False(handle.IsRunning);
            Assert.Empty(_log);
            Assert.True(capture.Contains(LogLevel.Error, "could not start"));
        }
        finally
        {
            Debug.RemoveSink(capture);
        }
    }
    [Fact]
    public void ReservedRoutines_AsManyStartedAtOnce_AllocateNothingButOneMoreDoes()
    {
        const int Reserved = 300;
        // The steps are made before the counter is read, so that their own memory is not counted.
        // One more than reserved is needed for the last start.
        var steps = new Step[Reserved + 1];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = new Step();
        }

        // More than the routines that ever ran in this runtime, so the reservation makes new objects.
        Runtime.Current.ReserveRoutines(Reserved);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Reserved; i++)
        {
            _owner.StartRoutine(steps[i]);
        }

        // The counter is read before Assert.Equal is entered, so what the assertion allocates does
        // not count. It is read afresh below for the same reason.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        before = GC.GetAllocatedBytesForCurrentThread();
        _owner.StartRoutine(steps[Reserved]);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0, "a routine beyond the reservation was not made");

        _host.Step();
        // One move came from the start and one from this step, which ended the routine. That holds
        // for the extra one as well, so being beyond the reservation costs memory but not
        // behaviour.
        Assert.All(steps, step => Assert.Equal(2, step.Moves));
    }

    /// <summary>A reusable step that waits one frame and ends.</summary>
    private sealed class Step : IEnumerator
    {
        public int Moves { get; private set; }

        public object? Current => null;

        /// <summary>
        /// The count rises before the comparison: the first call gives 1 &lt; 2, true, and the
        /// second 2 &lt; 2, false.
        /// </summary>
        public bool MoveNext() => ++Moves < 2;

        public void Reset() => Moves = 0;
    }
}
