/*
 * Pins down when a behaviour's hooks run and in which order, from creation through switching on
 * and off to destruction. Recorders made by Add write their hooks into one shared log; a test
 * changes objects, steps the headless host and compares the log with the expected sequence. Some
 * hooks run inside the call that causes them, such as AddComponent or SetActive, while frame hooks
 * and destruction wait for a step. Tests that care about the later part alone clear the log first.
 */
using Engine.Hosting;

namespace Engine.Core.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Log and Label are set before the recorder is attached, because AddComponent can run the
    /// created and enabled hooks before it returns. The shared list is what makes the order between
    /// different objects visible.
    /// </summary>
    private Recorder Add(SceneObject obj, string label)
    {
        var recorder = new Recorder { Log = _log, Label = label };
        return obj.AddComponent(recorder);
    }

    [Fact]
    public void ObjectCreatedInRunningScene_RunsCreatedAndEnabledAtOnce_FirstFrameBeforeEveryFrame()
    {
        var obj = new SceneObject("a");
        Add(obj, "a");
        Assert.Equal(["a:created", "a:enabled"], _log);

        _host.Step();
        _host.Step();
        // The first-frame hook comes once, in the first step, ahead of that step's every-frame
        // hook. The digits are Time.FrameCount, which is 1 during the first step.
        Assert.Equal(["a:created", "a:enabled", "a:first", "a:frame1", "a:after1", "a:frame2", "a:after2"], _log);
    }

    [Fact]
    public void TemplateInstance_RunsHooksOnlyAfterWholeHierarchyIsBuilt_ParentFirst()
    {
        // While the builder runs, hooks are held back. In a plain scene "root:created" would be
        // logged inside the first Add, before "built-root"; here both built entries must come
        // first.
        var template = new Template<Recorder>("pair", () =>
        {
            var root = new SceneObject("root");
            var r = Add(root, "root");
            _log.Add("built-root");
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            Add(child, "child");
            _log.Add("built-child");
            return r;
        });

        var parent = new SceneObject("parent");
        var instance = template.Instantiate(parent.Transform);

        Assert.Equal(["built-root", "built-child", "root:created", "root:enabled", "child:created", "child:enabled"], _log);
        // The instance hangs under the parent passed to Instantiate, although the builder itself
        // never mentions it.
        Assert.Same(parent.Transform, instance.Transform.Parent);
    }

    [Fact]
    public void ObjectCreatedDuringEveryFrameHook_GetsFirstFrameNextFrame_BeforeItsEveryFrame()
    {
        var spawner = Add(new SceneObject("spawner"), "s");
        var spawned = false;
        spawner.OnFrame = _ =>
        {
            // Without the flag, each later frame would spawn another "late" and the filtered log
            // would hold several of them.
            if (!spawned)
            {
                spawned = true;
                Add(new SceneObject("late"), "late");
            }
        };

        _host.Step(); // frame 1: spawner first + frame; "late" created and enabled
        _host.Step(); // frame 2: late first, then both every-frame hooks

        var late = _log.Where(l => l.StartsWith("late:", StringComparison.Ordinal)).ToList();
        // Neither frame1 nor after1 appears: an object born during the every-frame pass sits out
        // the rest of that frame's hooks, although it is already enabled.
        Assert.Equal(["late:created", "late:enabled", "late:first", "late:frame2", "late:after2"], late);
    }

    [Fact]
    public void FirstFrame_RunsOnce_EvenAfterDisableAndEnable()
    {
        var r = Add(new SceneObject("a"), "a");
        _host.Step();
        r.Enabled = false;
        _host.Step();
        r.Enabled = true;
        _host.Step();

        Assert.Single(_log, l => l == "a:first");
        // Frame 2 is missing because the behaviour was disabled then, while the frame counter went
        // on to 3.
        Assert.Equal(["a:frame1", "a:frame3"], _log.Where(l => l.StartsWith("a:frame", StringComparison.Ordinal)));
        Assert.Contains("a:disabled", _log);
    }

    [Fact]
    public void Behaviour_AddedToInactiveObject_IsCreatedOnlyWhenActivated()
    {
        var obj = new SceneObject("off");
        obj.SetActive(false);
        Add(obj, "a");
        // Even creation waits while the object is inactive. Both hooks then run within
        // SetActive(true), with no step in between.
        Assert.Empty(_log);

        obj.SetActive(true);
        Assert.Equal(["a:created", "a:enabled"], _log);
    }

    [Fact]
    public void Behaviour_AddedDisabled_IsCreatedButNotEnabled()
    {
        var obj = new SceneObject("a");
        // The template is what makes this state reachable: added straight to an active object, the
        // recorder would be enabled before Enabled could be set to false. Inside the builder the
        // hooks are still waiting, so they find it disabled.
        var template = new Template<Recorder>("disabled", () =>
        {
            var r = Add(new SceneObject("x"), "x");
            r.Enabled = false;
            return r;
        });

        template.Instantiate(obj.Transform);
        _host.Step();

        Assert.Equal(["x:created"], _log);
    }

    [Fact]
    public void Parent_SwitchedOffThenOn_DisablesThenReenablesTheSubtree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        Add(root, "root");
        Add(child, "child");
        _log.Clear();

        root.SetActive(false);
        // ActiveInHierarchy depends on the ancestors as well, while ActiveSelf keeps the child's
        // own setting. That setting is why the child comes back when the root is switched on
        // again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["root:disabled", "child:disabled"], _log);

        _log.Clear();
        root.SetActive(true);
        Assert.Equal(["root:enabled", "child:enabled"], _log);
    }

    [Fact]
    public void Reparenting_UnderInactiveObject_Disables()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var obj = new SceneObject("obj");
        var r = Add(obj, "a");

        obj.Transform.SetParent(off.Transform);

        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal("a:disabled", _log[^1]);
    }

    [Fact]
    public void Destroy_OfASubtree_IsDeferredToEndOfFrameAndRunsDisabledThenDestroyed()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        Add(root, "root");
        Add(child, "child");
        _host.Step();
        _log.Clear();

        var killer = Add(new SceneObject("killer"), "k");
        killer.OnFrame = _ =>
        {
            // The driver step further down runs this hook again, when the root is already gone;
            // the check keeps it from being destroyed a second time.
            if (!root.IsDestroyed)
            {
                SceneObject.Destroy(root);
            }
        };
        _host.Step();

        // Still updated in the frame of the destroy call; gone after it.
        Assert.Contains("root:frame2", _log);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(root, _host.Runtime.Roots);
        // Drops all entries before the first disabled hook, so the comparison also proves that
        // nothing is logged after the four expected ones. The whole subtree is disabled before any
        // of it gets its destroyed hook, parent first in both passes.
        var tail = _log.SkipWhile(l => l != "root:disabled").ToList();
        Assert.Equal(["root:disabled", "child:disabled", "root:destroyed", "child:destroyed"], tail);

        _log.Clear();
        _host.Step();
        Assert.DoesNotContain(_log, l => l.StartsWith("root:", StringComparison.Ordinal) || l.StartsWith("child:", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_NeverActivatedObject_SkipsDestroyedHook()
    {
        var obj = new SceneObject("off");
        // Switched off before the recorder is added, so the created hook never runs and there is
        // nothing for a destroyed hook to match.
        obj.SetActive(false);
        Add(obj, "a");
        SceneObject.Destroy(obj);
        _host.Step();

        Assert.True(obj.IsDestroyed);
        Assert.Empty(_log);
    }

    [Fact]
    public void Destroying_AComponent_RemovesOnlyThatComponent()
    {
        var obj = new SceneObject("a");
        var r = Add(obj, "a");
        r.Destroy();
        _host.Step();

        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Recorder>());
        // Destroying a component is deferred as well: it still gets all the hooks of frame 1
        // before it is disabled and destroyed.
        Assert.Equal(["a:created", "a:enabled", "a:first", "a:frame1", "a:after1", "a:disabled", "a:destroyed"], _log);
    }

    [Fact]
    public void Hook_Failing_IsLoggedAndOtherBehavioursStillRun()
    {
        var capture = new CapturingLogSink();
        Debug.AddSink(capture);
        try
        {
            var bad = Add(new SceneObject("bad"), "bad");
            // Recorder logs its entry before it calls OnFrame, so the exception leaves the hook
            // itself and has to be caught by the engine, not by the test.
            bad.OnFrame = _ => throw new InvalidOperationException("boom");
            Add(new SceneObject("good"), "good");
            _host.Step();

            Assert.Contains("good:frame1", _log);
            Assert.True(capture.Contains(LogLevel.Error, "boom"));
        }
        finally
        {
            // Sinks are registered through a static class, so this one is taken off even when an
            // assertion fails.
            Debug.RemoveSink(capture);
        }
    }
}
