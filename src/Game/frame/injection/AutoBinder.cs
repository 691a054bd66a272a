using Engine.Core;

namespace Zyq.Injection;

/// <summary>
/// Binds components of its object (or of a template's copy) into the registry when the object is
/// created, each under its own run-time type and the entry's id, and unbinds them when destroyed.
/// </summary>
public sealed class AutoBinder : Behaviour
{
    /// <summary>One component to bind and its id (may be empty).</summary>
    public sealed class BindInfo
    {
        public Component? Behaviour;
        public string Id = string.Empty;
    }

    public List<BindInfo> infos = [];

    protected override void OnCreated()
    {
        var injector = InjectionContainer.Instance.Injector;
        foreach (var info in infos)
        {
            var component = Require(info);
            injector.Bind(component, component.GetType(), info.Id);
        }
    }

    protected override void OnDestroyed()
    {
        var injector = InjectionContainer.Instance.Injector;
        foreach (var info in infos)
        {
            var component = Require(info);
            injector.Unbind(component, component.GetType());
        }
    }

    private Component Require(BindInfo info) =>
        info.Behaviour ?? throw new InvalidOperationException("AutoBinder on '" + Name + "' has an entry without a component (id '" + info.Id + "').");
}

/// <summary>Injects the listed components of its object (or of a template's copy) when the object is created.</summary>
public sealed class AutoInjector : Behaviour
{
    public List<object> injectedBehaviors = [];

    protected override void OnCreated()
    {
        var injector = InjectionContainer.Instance.Injector;
        foreach (var behaviour in injectedBehaviors)
        {
            injector.Inject(behaviour);
        }
    }
}
