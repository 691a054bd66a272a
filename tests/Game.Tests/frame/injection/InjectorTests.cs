/*
 * Checks the Injector's registry of objects, keyed by exact type and optional id, and its list of
 * injection points still waiting for a binding. Inject fills what it can and leaves the rest
 * pending; a later Bind fills matching points, and OnReady runs once an object has none left. The
 * nested classes are targets with different sets of points, and they count or log their callbacks
 * so that tests can check number and order. Most tests use a plain Injector; the last one goes
 * through the static InjectionContainer and therefore needs a host.
 */
using Engine.Core;
using Engine.Hosting;

namespace Zyq.Injection.Tests;

[Collection("Engine")]
public sealed class InjectorTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so the registry and the pending
    /// list start empty.
    /// </summary>
    private readonly Injector _injector = new();

    public interface IService
    {
    }

    public sealed class Service : IService
    {
    }

    public sealed class OtherService
    {
    }

    /// <summary>
    /// Its points are private, and reflection on a derived type does not return private fields of a
    /// base class. They are found only if the search also visits the base type.
    /// </summary>
    public class Base
    {
        [Inject] private OtherService _baseOther = null!;
        [Inject] private Service _baseService = null!;

        public OtherService BaseOther => _baseOther;

        public Service BaseService => _baseService;
    }

    /// <summary>
    /// Has four points in all: two of its own and two from Base. Three want a Service, one of them
    /// by id, and one wants an OtherService.
    /// </summary>
    public sealed class Derived : Base, IInjectionReady
    {
        [Inject] private Service _service = null!;
        [Inject("tagged")] private Service _taggedService = null!;
        /// <summary>
        /// Carries the attribute but is public, so it is not treated as a point and stays null.
        /// </summary>
        [Inject] public Service? PublicIsIgnored;

        public int ReadyCount { get; private set; }

        public Service? ServiceField => _service;

        public Service? Tagged => _taggedService;

        public void OnReady() => ReadyCount++;
    }

    /// <summary>
    /// Two fields wait for the same key, which shows whether OnReady runs once per object or once
    /// per filled field.
    /// </summary>
    public sealed class TwoPoints : IInjectionReady
    {
        [Inject] private Service _first = null!;
        [Inject] private Service _second = null!;

        public List<string> Calls { get; } = new();

        public Service? First => _first;

        public Service? Second => _second;

        public void OnReady() => Calls.Add("ready");
    }

    /// <summary>
    /// Its point asks for the class Service, not for IService, so a binding under the interface
    /// does not satisfy it.
    /// </summary>
    public sealed class NeedsInterface : IInjectionReady
    {
        [Inject] private Service _service = null!;

        public bool Ready { get; private set; }

        public Service? ServiceField => _service;

        public void OnReady() => Ready = true;
    }

    public sealed class NoPoints : IInjectionReady
    {
        public int ReadyCount { get; private set; }

        public void OnReady() => ReadyCount++;
    }

    /// <summary>
    /// Counts its OnUnbind calls, which shows that the injector tells the object about a successful
    /// unbind and not about a failed one.
    /// </summary>
    public sealed class Unbindable : IUnbind
    {
        public int UnbindCount { get; private set; }

        public void OnUnbind() => UnbindCount++;
    }

    /// <summary>
    /// Several of these share one list, so the list shows the order in which they became ready. The
    /// optional callback lets a test bind more objects from inside OnReady.
    /// </summary>
    public sealed class ReadyLog : IInjectionReady
    {
        private readonly List<string> _log;
        private readonly string _name;
        private readonly Action? _onReady;

        [Inject] private Service _service = null!;

        public ReadyLog(List<string> log, string name, Action? onReady = null)
        {
            _log = log;
            _name = name;
            _onReady = onReady;
        }

        public Service? ServiceField => _service;

        public void OnReady()
        {
            _log.Add(_name);
            _onReady?.Invoke();
        }
    }

    /// <summary>
    /// Waits for OtherService, so it stays pending while Service is bound and can be completed
    /// separately.
    /// </summary>
    public sealed class NeedsOther : IInjectionReady
    {
        private readonly List<string> _log;

        [Inject] private OtherService _other = null!;

        public NeedsOther(List<string> log)
        {
            _log = log;
        }

        public OtherService? Other => _other;

        public void OnReady() => _log.Add("other");
    }

    [Fact]
    public void Points_OwnBaseAndPublicFields_OwnInDeclarationOrderThenBaseNeverPublic()
    {
        // The order is part of the contract checked here: the class's own fields as declared, then
        // those of its base.
        var points = new InjectTypeCache().GetInjectFieldInfos(typeof(Derived));

        Assert.Equal(
            new[] { "_service", "_taggedService", "_baseOther", "_baseService" },
            points.Select(p => p.FieldInfo.Name));
        Assert.Equal("tagged", points[1].Id);
        Assert.Null(points[0].Id);
    }

    [Fact]
    public void Points_SameTypeTwice_AreComputedOnce()
    {
        var cache = new InjectTypeCache();

        // The same list instance comes back, so the fields of a type are searched once and the
        // result is shared by its callers.
        Assert.Same(cache.GetInjectFieldInfos(typeof(Derived)), cache.GetInjectFieldInfos(typeof(Derived)));
        // A type without points gives an empty list, not null.
        Assert.Empty(cache.GetInjectFieldInfos(typeof(NoPoints)));
    }

    [Fact]
    public void Inject_EverythingBound_FillsPointsAndCallsOnReadyBeforeReturning()
    {
        var service = new Service();
        var tagged = new Service();
        var other = new OtherService();
        _injector.Bind(service);
        _injector.Bind(tagged, "tagged");
        _injector.Bind(other);
        var target = new Derived();

        _injector.Inject(target);

        Assert.Equal(1, target.ReadyCount);
        Assert.Same(service, target.ServiceField);
        Assert.Same(tagged, target.Tagged);
        Assert.Same(other, target.BaseOther);
        // One untagged binding serves both this base field and the field of the derived class.
        Assert.Same(service, target.BaseService);
        Assert.Null(target.PublicIsIgnored);
        Assert.True(_injector.HasResolvedAll());

        // Injecting a complete object again calls OnReady again, so an implementation has to cope
        // with being called more than once.
        _injector.Inject(target);
        Assert.Equal(2, target.ReadyCount);
    }

    private sealed class HiddenTarget
    {
        /// <summary>
        /// C# code could not assign this field after construction, yet the injector fills it on a
        /// finished object.
        /// </summary>
        [Inject] private readonly Service _readOnly = null!;
        [Inject("tagged")] private Service _tagged = null!;

        public Service ReadOnly => _readOnly;

        public Service Tagged => _tagged;
    }

    [Fact]
    public void Points_PrivateClassesAndReadOnlyFields_AreFilled()
    {
        var service = new Service();
        var tagged = new Service();
        _injector.Bind(service);
        _injector.Bind(tagged, "tagged");
        var target = new HiddenTarget();

        _injector.Inject(target);

        Assert.Same(service, target.ReadOnly);
        Assert.Same(tagged, target.Tagged);
    }

    [Fact]
    public void Inject_ObjectWithoutPoints_IsReadyAtOnce()
    {
        var target = new NoPoints();

        _injector.Inject(target);

        // There is nothing to wait for, so OnReady runs inside Inject even with an empty registry.
        Assert.Equal(1, target.ReadyCount);
    }

    [Fact]
    public void Points_TwoOfOneType_BothPendingAndOneBindingFillsBothWithOneOnReady()
    {
        var target = new TwoPoints();
        _injector.Inject(target);
        // Nothing is bound yet, so the object is pending and OnReady must not have run.
        Assert.Empty(target.Calls);
        Assert.True(_injector.HasPendingInjection(target));

        var service = new Service();
        _injector.Bind(service);

        // A single Bind fills both fields, and OnReady waits for the second, so it runs once and
        // sees both values.
        Assert.Equal(new[] { "ready" }, target.Calls);
        Assert.Same(service, target.First);
        Assert.Same(service, target.Second);
        Assert.False(_injector.HasPendingInjection(target));
    }

    [Fact]
    public void Inject_PendingObjectTwice_DoesNotDuplicateItsPendingEntries()
    {
        var target = new TwoPoints();
        _injector.Inject(target);
        _injector.Inject(target);

        using var log = new LogCapture();
        Assert.False(_injector.HasResolvedAll());

        var missing = "Class " + typeof(TwoPoints).FullName + " is missing injection of type " + typeof(Service).FullName;
        // One line for each of the two fields. Had the second Inject added its entries again,
        // there would be 4.
        Assert.Equal(2, log.Count(LogLevel.Error, missing));
    }

    [Fact]
    public void HasResolvedAll_EntriesPending_ReportsEveryOneAndKeepsThem()
    {
        var target = new Derived();
        _injector.Inject(target);
        using var log = new LogCapture();

        Assert.False(_injector.HasResolvedAll());
        Assert.False(_injector.HasResolvedAll());

        var prefix = "Class " + typeof(Derived).FullName + " is missing injection of type ";
        // Each call reports three missing Service points (_service, _taggedService and
        // _baseService), so two calls give 6 lines; the one OtherService point gives 2. The second
        // call reports the same again because reporting does not clear the entries.
        Assert.Equal(6, log.Count(LogLevel.Error, prefix + typeof(Service).FullName));
        Assert.Equal(2, log.Count(LogLevel.Error, prefix + typeof(OtherService).FullName));
    }

    [Fact]
    public void Objects_LastPointsFilledByNestedBinds_BecomeReadyInFillOrderThroughOneQueue()
    {
        var log = new List<string>();
        var other = new NeedsOther(log);
        // This callback runs inside OnReady, so it starts a second Bind while the first one is
        // still handling its objects.
        var first = new ReadyLog(log, "first", () => _injector.Bind(new OtherService()));
        var second = new ReadyLog(log, "second");
        // All three become pending in this order, since nothing is bound yet. The order matters
        // for the result below.
        _injector.Inject(other);
        _injector.Inject(first);
        _injector.Inject(second);

        _injector.Bind(new Service());

        // The pending list is walked from the last entry, so "second" completes before "first";
        // "first" binds the OtherService from inside its OnReady, which completes "other".
        Assert.Equal(new[] { "second", "first", "other" }, log);
        Assert.NotNull(other.Other);
        Assert.True(_injector.HasResolvedAll());
    }

    [Fact]
    public void Get_AmbiguousUntagged_WarnsEachTimeAndReturnsTheFirstBound()
    {
        var a = new Service();
        var b = new Service();
        _injector.Bind(a);
        // Two different objects may share a type without an id; only the lookup is then ambiguous.
        _injector.Bind(b);
        var warning = "More than one object of type " + typeof(Service).FullName + " found in injector, return first element";
        using var log = new LogCapture();

        Assert.Same(a, _injector.Get<Service>());
        Assert.Same(a, _injector.Get<Service>());
        Assert.Equal(2, log.Count(LogLevel.Warning, warning));

        _injector.Unbind(a);
        // With a gone, b is the only match, so the warning count stays at 2.
        Assert.Same(b, _injector.Get<Service>());
        Assert.Equal(2, log.Count(LogLevel.Warning, warning));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Bind_EmptyId_BindsUntagged(string? id)
    {
        var service = new Service();

        // Null and the empty string both mean that no id is given, so the binding is found by
        // either form of Get but not under the id x.
        _injector.Bind(service, typeof(Service), id);

        Assert.Same(service, _injector.Get<Service>());
        Assert.Same(service, _injector.Get<Service>(""));
        Assert.Null(_injector.Get<Service>("x"));
    }

    [Fact]
    public void Get_UnboundType_ReturnsNullAndLogsNothing()
    {
        using var log = new LogCapture();

        Assert.Null(_injector.Get<Service>());
        Assert.Null(_injector.Get<Service>("MainCamera"));
        // A missing binding is an ordinary result of Get, so no warning names the type.
        Assert.Equal(0, log.Count(LogLevel.Warning, typeof(Service).FullName!));
    }

    [Fact]
    public void Bind_UnderATypeTheObjectIsNot_FailsWithAnInvalidCastWhenUsed()
    {
        // Bind accepts the mismatched pair without a check. The error appears only when Get or
        // Inject uses the object as a Service.
        _injector.Bind(new OtherService(), typeof(Service), null);

        Assert.Throws<InvalidCastException>(() => _injector.Get<Service>());
        Assert.Throws<InvalidCastException>(() => _injector.Inject(new NeedsInterface()));
    }

    [Fact]
    public void Bind_WithoutOrWithAType_UsesTheRunTimeTypeOrT()
    {
        IService service = new Service();

        // The variable is an IService, but without a type argument the key is the run-time type
        // Service. The next call adds the same object under IService, and the two keys do not
        // clash.
        _injector.Bind(service);
        _injector.Bind<IService>(service);

        Assert.Same(service, _injector.Get<Service>());
        Assert.Same(service, _injector.Get<IService>());
    }

    [Fact]
    public void Keys_BaseOrDerivedType_AreExactTypes()
    {
        var service = new Service();
        _injector.Bind<IService>(service);
        var target = new NeedsInterface();

        _injector.Inject(target);

        // The object implements both types, but it was bound under IService only. Keys are
        // compared exactly, so the Service point stays empty and pending.
        Assert.False(target.Ready);
        Assert.Null(target.ServiceField);
        Assert.Same(service, _injector.Get<IService>());
        Assert.Null(_injector.Get<Service>());
        Assert.True(_injector.HasPendingInjection(target));
    }

    [Fact]
    public void Bind_TakenKey_FailsAndLeavesRegistryAndPendingListUnchanged()
    {
        var a = new Service();
        var b = new Service();
        _injector.Bind(a);
        _injector.Bind(a, "MainCamera");
        // Waits for an OtherService, which this test does not bind, so its entry must survive the
        // failed calls.
        var waiting = new NeedsOther(new List<string>());
        _injector.Inject(waiting);

        // Without an id, the clash is binding the same object twice. With an id, any second object
        // of that type clashes, as b does on the next line.
        var untagged = Assert.Throws<InvalidOperationException>(() => _injector.Bind(a));
        var tagged = Assert.Throws<InvalidOperationException>(() => _injector.Bind(b, "MainCamera"));

        Assert.Equal("Object " + typeof(Service).FullName + " already registered in injector", untagged.Message);
        Assert.Equal("Object " + typeof(Service).FullName + " with id MainCamera already registered in injector", tagged.Message);
        // The earlier owner keeps the key after the failed attempt.
        Assert.Same(a, _injector.Get<Service>("MainCamera"));
        Assert.True(_injector.HasPendingInjection(waiting));
    }

    [Fact]
    public void Bind_OneIdUnderTwoTypeKeys_DoesNotConflict()
    {
        var service = new Service();
        var other = new OtherService();

        // The id counts only together with the type, so Service and OtherService can both use
        // MainCamera.
        _injector.Bind(service, InjectConstant.MainCamera);
        _injector.Bind(other, InjectConstant.MainCamera);

        Assert.Same(service, _injector.Get<Service>("MainCamera"));
        Assert.Same(other, _injector.Get<OtherService>("MainCamera"));
    }

    [Fact]
    public void Unbind_ObjectUnderTwoIds_RemovesOneEntryPerCallAndTellsEachTime()
    {
        var obj = new Unbindable();
        _injector.Bind(obj, "a");
        _injector.Bind(obj, "b");

        _injector.Unbind(obj);
        // The test does not fix which of the two ids goes first, only that exactly one call
        // removes one entry.
        var left = _injector.Get<Unbindable>("a") ?? _injector.Get<Unbindable>("b");
        Assert.Same(obj, left);
        Assert.Equal(1, obj.UnbindCount);

        _injector.Unbind(obj);
        Assert.Null(_injector.Get<Unbindable>("a"));
        Assert.Null(_injector.Get<Unbindable>("b"));
        Assert.Equal(2, obj.UnbindCount);

        // With no entry left the call throws, and the count below stays at 2 because OnUnbind is
        // not called.
        Assert.Throws<InvalidOperationException>(() => _injector.Unbind(obj));
        Assert.Equal(2, obj.UnbindCount);
    }

    [Fact]
    public void Unbind_TaggedAndUntaggedBindings_PrefersTheUntagged()
    {
        var service = new Service();
        _injector.Bind(service);
        _injector.Bind(service, "tagged");

        // No id is given and the object has two entries, so the untagged one is removed and the
        // tagged one stays.
        _injector.Unbind(service);

        Assert.Null(_injector.Get<Service>());
        Assert.Same(service, _injector.Get<Service>("tagged"));
    }

    [Fact]
    public void Unbind_UnderAKeyTheObjectIsNotBoundUnder_FailsNamingItsRunTimeType()
    {
        var obj = new Unbindable();
        // Bound under object, so neither its run-time type nor IService is a valid key for it.
        _injector.Bind(obj, typeof(object), null);

        var error = Assert.Throws<InvalidOperationException>(() => _injector.Unbind(obj, typeof(IService)));

        // The message names the object's own type, Unbindable, and not the IService key that was
        // asked for.
        Assert.Equal("Object of type " + typeof(Unbindable).FullName + " was not registered for injection", error.Message);
        // The failed call neither notifies the object nor touches its real binding.
        Assert.Equal(0, obj.UnbindCount);
        Assert.Same(obj, _injector.Get<object>());
    }

    [Fact]
    public void Unbind_ObjectWithFilledAndPendingPoints_KeepsBoth()
    {
        var service = new Service();
        _injector.Bind(service);
        var filled = new NeedsInterface();
        _injector.Inject(filled);
        var waiting = new NeedsOther(new List<string>());
        // This object is both bound and waiting for an OtherService. The two states are
        // independent, so unbinding it does not cancel the wait.
        _injector.Bind(waiting);
        _injector.Inject(waiting);

        _injector.Unbind(service);
        _injector.Unbind(waiting);

        // Unbinding only ends future lookups; a field that was filled earlier keeps its reference.
        Assert.Same(service, filled.ServiceField);
        Assert.True(_injector.HasPendingInjection(waiting));
    }

    [Fact]
    public void Instantiate_AType_CreatesAnInjectedObjectThatIsNotBound()
    {
        var service = new Service();
        _injector.Bind(service);

        var created = _injector.Instantiate<NeedsInterface>();

        Assert.True(created.Ready);
        Assert.Same(service, created.ServiceField);
        // Instantiate creates and injects the object but does not register it, so a caller who
        // wants to look it up later has to bind it.
        Assert.Null(_injector.Get<NeedsInterface>());
    }

    [Fact]
    public void ReloadInstanceOrNewHost_Called_StartsWithAnEmptyRegistry()
    {
        using (new HeadlessHost())
        {
            var before = InjectionContainer.Instance;
            before.Injector.Bind(new Unbindable(), "reload-test");
            // Instance returns the same container until it is reloaded, so the difference checked
            // below comes from ReloadInstance.
            Assert.Same(before, InjectionContainer.Instance);

            InjectionContainer.ReloadInstance();

            Assert.NotSame(before, InjectionContainer.Instance);
            Assert.Null(InjectionContainer.Instance.Injector.Get<Unbindable>("reload-test"));
            // Using the same id again works because the new container is empty. It also leaves a
            // binding behind that the next host must not see.
            InjectionContainer.Instance.Injector.Bind(new Unbindable(), "reload-test");
        }

        using (new HeadlessHost())
        {
            // No reload is called here; starting a new host is enough to get an empty registry.
            Assert.Null(InjectionContainer.Instance.Injector.Get<Unbindable>("reload-test"));
        }
    }
}
