using Engine.Core;
using Zyq.Injection;

namespace Zyq.ContextManagement;

/// <summary>
/// Base of every context. When its object is created it makes sure the process-wide context exists and
/// then sets itself up; on its first frame it reports what its set-up left unresolved; when destroyed it
/// tells the initializer and tears its bindings down.
/// </summary>
public abstract class Context : Behaviour
{
    protected virtual void OnSetup()
    {
    }

    protected virtual void OnPostSetup()
    {
    }

    protected virtual void OnContextDestroy()
    {
    }

    protected override void OnCreated() => ProjectInitializer.Instance.Initialize(OnSetup);

    protected override void OnFirstFrame() => OnPostSetup();

    protected override void OnDestroyed()
    {
        ProjectInitializer.Instance.NotifyContextDestroyed(SceneObject);
        OnContextDestroy();
    }
}

/// <summary>One binding made through a context: the object and the type key it was bound under.</summary>
public readonly record struct BindInfo(object Obj, Type Type);

/// <summary>
/// A context that binds its scene's services into the injection registry in <see cref="OnInjectStart"/>
/// and unbinds exactly those bindings when it is destroyed.
/// </summary>
public abstract class InjectContext : Context
{
    private List<BindInfo> _activeBinds = [];
    private Injector? _injector;

    /// <summary>The bindings made through this context, in binding order.</summary>
    public IReadOnlyList<BindInfo> ActiveBinds => _activeBinds;

    protected Injector Injector => _injector ?? throw new InvalidOperationException(GetType().Name + " on '" + Name + "' has not been set up yet.");

    public void Bind(object obj, Type type, string? id = null)
    {
        Injector.Bind(obj, type, id);
        _activeBinds.Add(new BindInfo(obj, type));
    }

    /// <summary>Binds <paramref name="obj"/> under its run-time type, whatever the static type of the argument.</summary>
    public void Bind(object obj, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Bind(obj, obj.GetType(), id);
    }

    /// <summary>
    /// Binds <paramref name="obj"/> under <typeparamref name="T"/>, which is always written out: the argument is
    /// taken as <see cref="object"/> so the key is never inferred from the static type of a variable.
    /// </summary>
    public void Bind<T>(object obj, string? id = null)
        where T : class => Bind(obj, typeof(T), id);

    public void Inject(object obj) => Injector.Inject(obj);

    /// <summary>Injects <paramref name="obj"/>, then binds it under its run-time type.</summary>
    public void InjectAndBind(object obj, string? id = null)
    {
        Inject(obj);
        Bind(obj, id);
    }

    /// <summary>Injects <paramref name="obj"/>, then binds it under the written-out <typeparamref name="T"/>.</summary>
    public void InjectAndBind<T>(object obj, string? id = null)
        where T : class
    {
        Inject(obj);
        Bind<T>(obj, id);
    }

    public T Instantiate<T>()
        where T : new() => Injector.Instantiate<T>();

    public T InstantiateAndBind<T>(string? id = null)
        where T : class, new()
    {
        var obj = Instantiate<T>();
        Bind<T>(obj, id);
        return obj;
    }

    public T? Get<T>(string? id = null)
        where T : class => Injector.Get<T>(id);

    /// <summary>Where each concrete context makes its bindings.</summary>
    protected virtual void OnInjectStart()
    {
    }

    protected override void OnSetup()
    {
        _activeBinds = [];
        _injector = InjectionContainer.Instance.Injector;
        OnInjectStart();
    }

    protected override void OnPostSetup() => Injector.HasResolvedAll();

    protected override void OnContextDestroy()
    {
        if (_injector == null)
        {
            return;
        }

        foreach (var bind in _activeBinds)
        {
            _injector.Unbind(bind.Obj, bind.Type);
        }

        _activeBinds.Clear();
    }
}
