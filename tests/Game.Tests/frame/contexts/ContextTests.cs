/*
 * Checks how injection contexts set themselves up, share one process-wide project context and
 * clean up their bindings. Adding a context component runs its OnInjectStart, and the first
 * context makes ProjectInitializer create the project context from the template registered in
 * Resources. The fake contexts write their steps to a static Log so that the order can be
 * compared. Destroying an object takes effect with the next host step, so the tests step before
 * they look at the bindings again. The constructor resets the log, the container and the
 * initializer, which are all static.
 */
using Engine.Core;
using Engine.Hosting;
using Zyq.Injection;

namespace Zyq.ContextManagement.Tests;

[Collection("Engine")]
public sealed class ContextTests : IDisposable
{
    /// <summary>
    /// The engine creates the contexts, so a test cannot pass them a list; they share this static
    /// one, which the constructor clears for each test.
    /// </summary>
    private static readonly List<string> Log = [];
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _capture = new();

    public ContextTests()
    {
        Log.Clear();
        // Container and initializer are reloaded together: old bindings would clash with new ones,
        // and an initializer that remembered an old project context would not create another.
        InjectionContainer.ReloadInstance();
        ProjectInitializer.ReloadInstance();
        Debug.AddSink(_capture);
        // Registered under the name that ProjectInitializer looks up; without it, creating any
        // context in these tests would fail.
        Resources.Register(new Template<FakeProjectContext>(ProjectInitializer.ProjectFilename, () =>
            new SceneObject("ProjectContext").AddComponent<FakeProjectContext>()));
    }

    public void Dispose()
    {
        Debug.RemoveSink(_capture);
        _host.Dispose();
    }

    public sealed class Service
    {
        public string Name = "";
    }

    private sealed class FakeProjectContext : InjectContext
    {
        protected override void OnInjectStart()
        {
            // The two entries enclose the Bind call, so a scene entry between them would show that
            // the scene started before the project setup was complete.
            Log.Add("project:setup-start");
            Bind(new Service { Name = "project" });
            Log.Add("project:setup-end");
        }
    }

    private sealed class SceneContext : InjectContext
    {
        public Service? Seen;

        protected override void OnInjectStart()
        {
            Log.Add("scene:setup");
            // Resolved during the scene's own setup, so it is non-null only if the project context
            // has already bound its service.
            Seen = Get<Service>();
            // The id keeps this binding apart from the project's Service, which has the same type
            // but no id.
            Bind(new Service { Name = "scene" }, "scene-id");
        }
    }

    private sealed class Needy
    {
        /// <summary>
        /// Nothing binds this id, so the point stays pending and has to be reported.
        /// </summary>
        [Inject("missing-id")]
        private Service? _missing = null;

        public Service? Missing => _missing;
    }

    private sealed class NeedyContext : InjectContext
    {
        protected override void OnInjectStart() => Instantiate<Needy>();
    }

    public class BaseService;

    public sealed class DerivedService : BaseService;

    /// <summary>Binds objects held in variables of their base class, with and without an explicit key.</summary>
    private sealed class DeclaredAsBaseContext : InjectContext
    {
        /// <summary>
        /// The three fields are declared as BaseService but hold DerivedService, so the declared
        /// type and the run-time type lead to different keys.
        /// </summary>
        public readonly BaseService Plain = new DerivedService();
        public readonly BaseService Injected = new DerivedService();
        public readonly BaseService Keyed = new DerivedService();

        protected override void OnInjectStart()
        {
            Bind(Plain);
            // The id also keeps this object from being a second untagged DerivedService next to
            // Plain.
            InjectAndBind(Injected, "injected");
            // The written-out type argument wins over the run-time type, so this object is found
            // under BaseService only.
            Bind<BaseService>(Keyed, "keyed");
        }
    }

    private static SceneContext NewSceneContext() => new SceneObject("scene").AddComponent<SceneContext>();

    [Fact]
    public void FirstContext_Created_SetsUpTheProcessWideContextCompletelyBeforeItsOwn()
    {
        var scene = NewSceneContext();

        Assert.Equal(["project:setup-start", "project:setup-end", "scene:setup"], Log);
        Assert.Equal("project", scene.Seen?.Name);
        var project = ProjectInitializer.Instance.ProjectContextObject!;
        // The project context must outlive scene changes because later scenes reuse it.
        Assert.True(project.SurvivesSceneLoad);
    }

    [Fact]
    public void SecondContext_Created_ReusesTheProcessWideContext()
    {
        NewSceneContext();
        var project = ProjectInitializer.Instance.ProjectContextObject;
        new SceneObject("another").AddComponent<NeedyContext>();

        Assert.Same(project, ProjectInitializer.Instance.ProjectContextObject);
        Assert.Single(Log, l => l == "project:setup-start");
    }

    [Fact]
    public void ProcessWideContext_Destroyed_TheNextContextCreatesAFreshOne()
    {
        NewSceneContext();
        var first = ProjectInitializer.Instance.ProjectContextObject!;
        SceneObject.Destroy(first);
        _host.Step();
        // Destroying the project context also removed its untagged Service.
        Assert.Null(InjectionContainer.Instance.Injector.Get<Service>());

        // Cleared so that the comparison below covers only the second round of setup.
        Log.Clear();
        NewSceneContext();

        Assert.NotSame(first, ProjectInitializer.Instance.ProjectContextObject);
        Assert.Equal(["project:setup-start", "project:setup-end", "scene:setup"], Log);
    }

    [Fact]
    public void ProjectTemplate_Missing_FailsAndTheNextTryStillLooksForIt()
    {
        // The template was registered while the first host was current. The lookup under this new
        // host finds nothing, so registrations do not carry over.
        using var bare = new HeadlessHost();
        ProjectInitializer.ReloadInstance();
        var error = Assert.Throws<InvalidOperationException>(() => ProjectInitializer.Instance.Initialize(null));
        Assert.Equal("Cannot find ProjectContext file in Resources", error.Message);
        // Throwing again shows that the failed try did not mark the initializer as done; otherwise
        // this call would return without a project context.
        Assert.Throws<InvalidOperationException>(() => ProjectInitializer.Instance.Initialize(null));
    }

    [Fact]
    public void UnresolvedPoints_AreReportedOnTheContextsFirstFrame_OneLinePerPoint()
    {
        NewSceneContext();
        _host.Step(); // the process-wide and first scene contexts have their first frame: nothing pending yet
        new SceneObject("n").AddComponent<NeedyContext>();
        // Creating the context reports nothing yet, which leaves the rest of the frame for other
        // objects to bind what is missing.
        Assert.False(_capture.Contains(LogLevel.Error, "missing injection"));

        _host.Step();

        var lines = _capture.Messages(LogLevel.Error).Where(m => m.Contains("is missing injection of type", StringComparison.Ordinal)).ToList();
        // One unfilled field gives one line, and the two older contexts do not report it again.
        Assert.Single(lines);
        Assert.Contains(typeof(Needy).FullName!, lines[0]);
    }

    [Fact]
    public void DestroyingASceneContext_UnbindsWhatItBound_SoTheNextSceneCanBindAgain()
    {
        var scene = NewSceneContext();
        Assert.Equal("scene", InjectionContainer.Instance.Injector.Get<Service>("scene-id")?.Name);

        SceneObject.Destroy(scene.SceneObject);
        _host.Step();
        Assert.Null(InjectionContainer.Instance.Injector.Get<Service>("scene-id"));

        // Binds the same type and id again, which would throw if the destroyed context had left
        // its entry behind.
        var next = NewSceneContext();
        Assert.Equal("scene", InjectionContainer.Instance.Injector.Get<Service>("scene-id")?.Name);
        // Only the scene's own binding is listed; the project's Service belongs to the project
        // context.
        Assert.Single(next.ActiveBinds);
    }

    [Fact]
    public void Bind_ObjectDeclaredAsItsBaseClass_IsBoundUnderItsRunTimeTypeUnlessTheKeyIsWrittenOut()
    {
        var context = new SceneObject("declared").AddComponent<DeclaredAsBaseContext>();
        var injector = InjectionContainer.Instance.Injector;

        Assert.Same(context.Plain, injector.Get<DerivedService>());
        Assert.Same(context.Injected, injector.Get<DerivedService>("injected"));
        Assert.Same(context.Keyed, injector.Get<BaseService>("keyed"));
        // Lookups match the exact type, so objects bound as DerivedService are not found through
        // their base class.
        Assert.Null(injector.Get<BaseService>());
        Assert.Null(injector.Get<BaseService>("injected"));
        // Binds are recorded in the order they were made, each under the key really used.
        Assert.Equal([typeof(DerivedService), typeof(DerivedService), typeof(BaseService)], context.ActiveBinds.Select(b => b.Type));

        // The recorded keys are the ones bound, so destroying the context leaves nothing behind.
        SceneObject.Destroy(context.SceneObject);
        _host.Step();
        Assert.Null(injector.Get<DerivedService>());
        Assert.Null(injector.Get<DerivedService>("injected"));
        Assert.Null(injector.Get<BaseService>("keyed"));
    }

    [Fact]
    public void AutoBinderAndAutoInjector_OnTemplateCopies_BindAndInject()
    {
        // Creates the project context first, so that the untagged Service is bound when the copy
        // asks for it.
        NewSceneContext();
        var template = new Template<AutoBinder>("bound", () =>
        {
            var obj = new SceneObject("bound");
            var target = obj.AddComponent<ServiceUser>();
            var binder = obj.AddComponent<AutoBinder>();
            // Binder and injector both refer to the ServiceUser on their own object. In a copy
            // they must act on the copy's component, which the Assert.Same below checks.
            binder.infos.Add(new AutoBinder.BindInfo { Behaviour = target, Id = "user" });
            obj.AddComponent<AutoInjector>().injectedBehaviors.Add(target);
            return binder;
        });

        var copy = template.Instantiate();
        var user = copy.GetComponent<ServiceUser>()!;
        Assert.Same(user, InjectionContainer.Instance.Injector.Get<ServiceUser>("user"));
        // The point has no id, so it gets the project's service and not the one bound under
        // scene-id.
        Assert.Equal("project", user.Service?.Name);

        SceneObject.Destroy(copy.SceneObject);
        _host.Step();
        // Destroying the copy removed the binding its AutoBinder had made, with no context
        // involved.
        Assert.Null(InjectionContainer.Instance.Injector.Get<ServiceUser>("user"));
    }

    private sealed class ServiceUser : Behaviour
    {
        [Inject]
        private Service? _service = null;

        public Service? Service => _service;
    }
}
