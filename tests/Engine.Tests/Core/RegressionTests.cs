/*
 * Runs single scenarios on the edges of the engine: failing builders, wait conditions and tasks,
 * routines started from within routines, physics step timing, replaced hosts and refused
 * preference values. Most tests provoke the situation on the shared headless host and then check
 * both the reported error and that the rest of the engine is undisturbed. A capturing sink is
 * attached for the length of each test, since many failures are logged rather than thrown. Tests
 * about storage work in their own temporary folder.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Core.Tests;

/// <summary>Faults found in review, each pinned by the scenario that showed it.</summary>
public sealed class RegressionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = 0.05f });
    private readonly CapturingLogSink _capture = new();
    private readonly List<string> _log = [];

    public RegressionTests() => Debug.AddSink(_capture);

    public void Dispose()
    {
        // The sink is registered statically, so it has to be removed or it would go on collecting
        // during later tests.
        Debug.RemoveSink(_capture);
        _host.Dispose();
    }

    [Fact]
    public void Routine_StopsItselfAndStartsAnother_DoesNotHandItsWaitToTheNewOne()
    {
        var owner = new SceneObject("o").AddComponent<RoutineOwner>();
        RoutineHandle self = default;

        IEnumerator Next()
        {
            _log.Add("B1");
            yield return null;
            _log.Add("B2");
        }

        IEnumerator First()
        {
            _log.Add("A1");
            owner.StopRoutine(self);
            owner.Run(Next()); // may reuse A's pooled routine object
            // 100 s is far beyond the two frames of 0.05 s run below. Were this wait to end up
            // with the routine started just above, "B2" would be missing from the log.
            yield return new WaitForSeconds(100);
            _log.Add("A2");
        }

        self = owner.Run(First());
        _host.RunFrames(2);

        Assert.Equal(["A1", "B1", "B2"], _log);
    }

    [Fact]
    public void WaitCondition_Failing_EndsItsRoutineOnlyAndTheFrameGoesOn()
    {
        var owner = new SceneObject("o").AddComponent<RoutineOwner>();
        IEnumerator Bad()
        {
            // The predicate throws when the engine evaluates it, outside the iterator's own code,
            // so the routine cannot catch it.
            yield return new WaitUntil(() => throw new InvalidOperationException("predicate failed"));
            _log.Add("bad resumed");
        }

        IEnumerator Good()
        {
            yield return null;
            _log.Add("good resumed");
        }

        // The failing routine is started first, so the good one resumes only if the pass over the
        // routines goes on after the error.
        owner.Run(Bad());
        owner.Run(Good());
        _host.Step();
        _host.Step();

        Assert.Equal(["good resumed"], _log);
        Assert.True(_capture.Contains(LogLevel.Error, "predicate failed"));
        Assert.True(_capture.Contains(LogLevel.Error, "wait condition"));
    }

    [Fact]
    public void SceneBuilder_Failing_NamesTheSceneAndLeavesNoHalfBuiltObjects()
    {
        // Registers a builder without running it; Boot and LoadScene run it later.
        SceneManager.Register("good", () => new SceneObject("good-root").AddComponent(new Recorder { Log = _log, Label = "good" }));
        SceneManager.Register("bad", () =>
        {
            new SceneObject("half").AddComponent(new Recorder { Log = _log, Label = "half" });
            throw new InvalidOperationException("boom");
        });
        _host.Boot("good");

        SceneManager.LoadScene("bad");
        // LoadScene merely requests the change. The builder runs at the end of the next step, so
        // that is where the exception comes out.
        var error = Assert.Throws<InvalidOperationException>(() => _host.Step());

        Assert.Contains("Scene 'bad' failed to build: boom", error.Message);
        // A failed load leaves the old scene active. The half-built root is gone, and its recorder
        // logged nothing, not even creation, because hooks wait until the builder has finished.
        Assert.Equal("good", SceneManager.ActiveSceneName);
        Assert.DoesNotContain(_host.Runtime.Roots, r => r.Name == "half");
        Assert.DoesNotContain(_log, l => l.StartsWith("half:", StringComparison.Ordinal));
    }

    [Fact]
    public void TemplateBuilder_Failing_NamesTheTemplateAndRunsNoHookOfItsPartialObjects()
    {
        var parent = new SceneObject("parent");
        var template = new Template<Recorder>("broken", () =>
        {
            var root = new SceneObject("partial");
            root.AddComponent(new Recorder { Log = _log, Label = "partial" });
            throw new FormatException("bad value");
        });

        // The builder throws a FormatException, but the caller gets an InvalidOperationException
        // whose message adds the template's name to the original text.
        var error = Assert.Throws<InvalidOperationException>(() => template.Instantiate(parent.Transform));

        Assert.Equal("Template 'broken' failed to build: bad value", error.Message);
        Assert.Empty(_log);
        // The partial object must be neither under the requested parent nor left behind as a root
        // of the scene.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.DoesNotContain(_host.Runtime.Roots, r => r.Name == "partial");
    }

    [Fact]
    public void NewBehaviour_CreatedDuringAFrame_GetsItsFirstFrameBeforeTheFirstPhysicsStep()
    {
        var probe = new SceneObject("p").AddComponent<StepProbe>();
        _host.Step(); // 0.05 s: two physics steps

        // Physics comes before the update phase in a frame, so the first-frame hook has to run
        // ahead of it for new behaviours. The 0.05 s frame gives two steps of 0.02 s, then the
        // every-frame hook.
        Assert.Equal(["first", "step", "step", "frame"], probe.Calls);
    }

    private sealed class StepProbe : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnFirstFrame() => Calls.Add("first");

        protected internal override void OnPhysicsStep() => Calls.Add("step");

        protected internal override void OnEveryFrame() => Calls.Add("frame");
    }

    [Fact]
    public void PhysicsStepDeltaTime_IsTheFixedStep_WhateverTheTimeScale()
    {
        var seen = new List<float>();
        new SceneObject("d").AddComponent(new DeltaRecorder(seen));
        Time.TimeScale = 0.5f;
        _host.FrameTime = 0.02f;
        _host.RunFrames(100); // 2 s real, 1 s of game time

        // Each frame adds 0.02 × 0.5 = 0.01 s of game time, so a step falls in every second frame:
        // 50 in 100 frames. The scale changes how often steps come, not how long they are.
        Assert.Equal(50, seen.Count);
        Assert.All(seen, d => Assert.Equal(0.02f, d));
    }

    private sealed class DeltaRecorder(List<float> seen) : Behaviour
    {
        protected internal override void OnPhysicsStep() => seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void Host_Disposed_IsNoLongerTheRunningEngine()
    {
        using (var other = new HeadlessHost())
        {
            Assert.Same(other.Runtime, Runtime.Current);
        }

        // The second host took over as the current engine, and disposing it does not bring the
        // first one back. With no engine running, a scene object cannot be made.
        Assert.False(Runtime.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("late"));
    }

    [Fact]
    public void NewHost_OnTheSameFolder_ReadsPreferencesFromTheFileAgain()
    {
        using var folder = new TempDataFolder("prefs");
        using (new HeadlessHost(new HostOptions { DataPath = folder.Path }))
        {
            PersistentStorage.Preferences.SetInt("coins", 7);
        }

        // With the file gone, a 7 read by the next host could only come from memory kept between
        // hosts. GetInt must return 0 instead.
        File.Delete(Path.Combine(folder.Path, PreferenceStore.FileName));
        using (new HeadlessHost(new HostOptions { DataPath = folder.Path }))
        {
            Assert.Equal(0, PersistentStorage.Preferences.GetInt("coins"));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatPreference_NonFinite_IsRefusedAndTheStoreKeepsWorking(float value)
    {
        using var folder = new TempDataFolder("prefs");
        var store = new PreferenceStore(new DataFolder(folder.Path));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", value));
        Assert.Contains("'volume'", error.Message);

        store.SetInt("count", 3);
        // A second store on the same folder has to read the file, so the 3 shows that the refused
        // float did not spoil what is written after it.
        Assert.Equal(3, new PreferenceStore(new DataFolder(folder.Path)).GetInt("count"));
    }

    [Fact]
    public void Operation_OfAFailedTask_CompletesWithTheErrorAndLogsIt()
    {
        var operation = AsyncOperation.FromTask(Task.FromException(new IOException("disk gone")));
        // The task's continuation runs on a pool thread and posts to the main thread: step until it arrives.
        SpinWait.SpinUntil(() =>
        {
            // The step is part of the polled condition because the posted completion is handled on
            // this thread; waiting without stepping would never see it.
            _host.Step();
            return operation.IsDone;
        }, TimeSpan.FromSeconds(10));

        // SpinUntil returns false after ten seconds rather than throwing, so a timeout shows up
        // here.
        Assert.True(operation.IsDone);
        Assert.IsType<IOException>(operation.Error);
        Assert.True(_capture.Contains(LogLevel.Error, "disk gone"));
    }
}
