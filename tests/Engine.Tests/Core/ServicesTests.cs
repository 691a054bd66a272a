/*
 * Exercises what the runtime provides around scenes: hook order, pause events, the main-thread
 * queue, link filtering, logging and per-runtime services. Each test has its own host, but log
 * sinks and the Disposer.Disposed list are static, so tests that use them remove or clear them
 * themselves. Some tests dispose _host early to look at shutdown; the class's Dispose then runs on
 * it again, so a second HeadlessHost.Dispose must do no harm.
 */
using Engine.Hosting;

namespace Engine.Core.Tests;

public sealed class ServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SceneBuilder_RunsHooksAfterTheWholeSceneExists_InCreationOrder()
    {
        SceneManager.Register("s", () =>
        {
            var a = new SceneObject("a");
            a.AddComponent(new Recorder { Log = _log, Label = "a" });
            _log.Add("built-a");
            var b = new SceneObject("b");
            b.AddComponent(new Recorder { Log = _log, Label = "b", OnCreate = _ => _log.Add("b sees a: " + (SceneObject.FindByName("a") != null)) });
            _log.Add("built-b");
        });

        _host.Boot("s");
        _host.Step();

        // No hook runs until the scene's builder has returned. Creation then goes object by
        // object, created and enabled for a before b, while first, frame and after each pass over
        // both objects before the next stage starts. The OnCreate callback runs inside b's
        // creation, between its created and enabled entries.
        Assert.Equal(["built-a", "built-b", "a:created", "a:enabled", "b:created", "b sees a: True", "b:enabled", "a:first", "b:first", "a:frame1", "b:frame1", "a:after1", "b:after1"], _log);
    }

    [Fact]
    public void ApplicationPause_Raised_ReachesBehavioursThatOverrideIt()
    {
        var probe = new SceneObject("p").AddComponent<PauseProbe>();
        _host.Runtime.RaiseApplicationPause(true);
        _host.Runtime.RaiseApplicationPause(false);
        Assert.Equal([true, false], probe.Seen);
    }

    private sealed class PauseProbe : Behaviour
    {
        public List<bool> Seen { get; } = [];

        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void MainThreadQueue_RunsPostedWorkInTheNextFrame_OnTheMainThread()
    {
        var ranOnMain = false;
        // IsMainThread is read when the posted work runs, not when it is posted, so ranOnMain
        // turns true only if the queue runs it on the main thread.
        var thread = new Thread(() => MainThread.Post(() => ranOnMain = MainThread.IsMainThread));
        thread.Start();
        // Join makes sure the post has happened before the check below; without it, false could
        // just mean that the thread had not got that far.
        thread.Join();
        Assert.False(ranOnMain);

        _host.Step();
        Assert.True(ranOnMain);
    }

    [Fact]
    public async Task Await_OnTheMainThread_ContinuesThroughTheQueue()
    {
        var continued = false;
        async Task Work()
        {
            // Task.Yield always hands the rest of the method to the current synchronization
            // context, so continued stays false until Step runs the queue. Awaiting a finished
            // task would run straight on and test nothing.
            await Task.Yield();
            continued = MainThread.IsMainThread;
        }

        var task = Work();
        Assert.False(continued);
        _host.Step();
        // Rethrows anything that failed inside Work, which would otherwise show up only as a false
        // flag.
        await task;
        Assert.True(continued);
    }

    /// <summary>
    /// The scheme alone does not decide: "mailto:" is refused for lack of an address, and an https
    /// link is refused when it contains a line break.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("mailto:", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void OpenUrl_VariousLinks_AcceptsOnlyWebAndMail(string url, bool accepted)
    {
        Assert.Equal(accepted, Application.OpenUrl(url));
        // Expecting null after a refusal also relies on a new host starting with no link
        // remembered from an earlier case.
        Assert.Equal(accepted ? url : null, Application.LastOpenedUrl);
    }

    [Fact]
    public void Logging_ReachesFileAndCapturingSinks_AboveTheMinimumLevel()
    {
        var path = Path.Combine(Path.GetTempPath(), "camp-rush-log-" + Guid.NewGuid() + ".log");
        var capture = new CapturingLogSink();
        using (var file = new FileLogSink(path))
        {
            Debug.AddSink(file);
            Debug.AddSink(capture);
            Debug.LogDebug("hidden");
            Debug.Log("info line");
            Debug.LogWarningFormat("warn {0}", 7);
            Debug.LogException(new InvalidOperationException("broken"));
            // Both sinks come off before the using block closes the file, so no later log line can
            // be sent to a closed sink.
            Debug.RemoveSink(file);
            Debug.RemoveSink(capture);
        }

        // Read only after the using block has disposed the sink, when its lines are written out
        // and the file is released.
        var text = File.ReadAllText(path);
        File.Delete(path);
        Assert.DoesNotContain("hidden", text);
        Assert.Contains("INF info line", text);
        Assert.Contains("WRN warn 7", text);
        Assert.Contains("ERR System.InvalidOperationException: broken", text);
        // Messages filters by the exact level: the warning and the exception are left out here
        // although the sink received them too.
        Assert.Equal(["info line"], capture.Messages(LogLevel.Information));
    }

    [Fact]
    public void Quitting_HostEnds_IsRaisedOnce()
    {
        var count = 0;
        using (var host = new HeadlessHost())
        {
            // The handler is added while the inner host is running, and count is read after that
            // host has ended but before _host does, so just the one shutdown is counted.
            Application.Quitting += () => count++;
            host.Step();
        }

        Assert.Equal(1, count);
    }

    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Disposer : IDisposable
    {
        /// <summary>
        /// First and Second write to this list too, which gives one order across all three types.
        /// It is static and outlives a test, so each test that reads it clears it first.
        /// </summary>
        public static readonly List<string> Disposed = [];

        public string Name { get; init; } = "";

        public void Dispose() => Disposed.Add(Name);
    }

    private sealed class First : IDisposable
    {
        public void Dispose() => Disposer.Disposed.Add("first");
    }

    private sealed class Second : IDisposable
    {
        public void Dispose() => Disposer.Disposed.Add("second");
    }

    [Fact]
    public void RuntimeServices_NewHost_AreOnePerRuntimeAndStartEmpty()
    {
        // Nothing registered a Counter: asking for the service creates it, and later requests on
        // this runtime return the same instance.
        _host.Runtime.Service<Counter>().Value = 5;
        Assert.Same(_host.Runtime.Service<Counter>(), Runtime.Current.Service<Counter>());
        _host.Dispose();

        using var next = new HeadlessHost();
        // TryGetService does not create the service, so it has to be asked before the Service call
        // below, which does.
        Assert.False(next.Runtime.TryGetService<Counter>(out _));
        Assert.Equal(0, next.Runtime.Service<Counter>().Value);
    }

    [Fact]
    public void RuntimeServices_ShutdownOrReplaced_AreDisposedNewestFirstOrAtOnce()
    {
        Disposer.Disposed.Clear();
        _host.Runtime.Service<First>();
        _host.Runtime.SetService(new Disposer { Name = "replaced" });
        _host.Runtime.Service<Second>();
        _host.Runtime.SetService(new Disposer { Name = "kept" });
        Assert.Equal(["replaced"], Disposer.Disposed);

        _host.Dispose();

        // A replacement counts as new. Kept was set after Second was made, so it goes first,
        // although its type was registered before Second; had it inherited the old place, the
        // order would be second, kept, first.
        Assert.Equal(["replaced", "kept", "second", "first"], Disposer.Disposed);
    }

    [Fact]
    public void Shutdown_ASubsystemThrows_OthersAndTheServicesStillLetGo()
    {
        Disposer.Disposed.Clear();
        var runtime = _host.Runtime;
        var later = false;
        // The throwing handler is added first. Raising the event as one plain delegate call would
        // stop there and leave later false, so the handlers have to be called one at a time.
        runtime.ShuttingDown += () => throw new InvalidOperationException("stuck");
        runtime.ShuttingDown += () => later = true;
        runtime.SetService(new Disposer { Name = "service" });
        var capture = new CapturingLogSink();
        Debug.AddSink(capture);
        try
        {
            _host.Dispose();
        }
        finally
        {
            // Removed even if Dispose throws, since the sink list is static and would carry the
            // sink into other tests.
            Debug.RemoveSink(capture);
        }

        Assert.True(later);
        Assert.Equal(["service"], Disposer.Disposed);
        Assert.False(Runtime.HasCurrent);
        Assert.True(capture.Contains(LogLevel.Error, "stuck"), "the failure is not logged");
    }

    [Fact]
    public void RuntimeService_AskedFromManyThreadsAtOnce_IsMadeOnce()
    {
        var seen = new Counter[16];
        // Each iteration writes only its own slot, so the array needs no lock and any race is
        // inside Service.
        Parallel.For(0, seen.Length, i => seen[i] = _host.Runtime.Service<Counter>());

        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
