using Engine.Core;

namespace Zyq.Injection;

/// <summary>
/// The registry that binds objects under an exact type key (and an optional id) and fills the injection
/// points of other objects. Points that cannot be filled yet are remembered and filled when a matching
/// object is bound. Main thread only; re-entrant from <see cref="IInjectionReady.OnReady"/>.
/// </summary>
public sealed class Injector
{
    private const string _warningPendingInjectionMessage = "Class {0} is missing injection of type {1}";

    private readonly Registry _registry = new();
    private readonly IdRegistry _idRegistry = new();
    private readonly InjectTypeCache _injectTypeCache = new();
    private readonly List<PendingInjection> _pendingInjections = new();
    private readonly Queue<IInjectionReady> _resolvedQueue = new();

    /// <summary>Binds <paramref name="obj"/> under its run-time type, whatever the static type of the argument.</summary>
    public void Bind(object obj, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Bind(obj, obj.GetType(), id);
    }

    /// <summary>
    /// Binds <paramref name="obj"/> under <typeparamref name="T"/>, which is always written out
    /// (<c>Bind&lt;IKovalin&gt;(wrapper)</c>): the key never silently becomes the static type of an argument.
    /// </summary>
    public void Bind<T>(object obj, string? id = null)
        where T : class
    {
        Bind(obj, typeof(T), id);
    }

    /// <summary>
    /// Binds <paramref name="obj"/> under the key <paramref name="type"/>; an empty or null id binds it
    /// untagged. Then fills every pending point the new binding satisfies and calls
    /// <see cref="IInjectionReady.OnReady"/> on each object that became complete, in completion order.
    /// </summary>
    /// <exception cref="InvalidOperationException">The binding is already taken.</exception>
    public void Bind(object obj, Type type, string? id)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(id))
        {
            _registry.Add(obj, type);
        }
        else
        {
            _idRegistry.Add(obj, type, id);
        }

        // Backwards, so removing an entry keeps the indexes of the entries not visited yet.
        for (var i = _pendingInjections.Count - 1; i >= 0; i--)
        {
            var entry = _pendingInjections[i];
            if (!TryResolveField(entry.Obj, entry.InjectFieldInfo))
            {
                continue;
            }

            _pendingInjections.RemoveAt(i);
            if (entry.Obj is IInjectionReady ready && !HasPendingInjection(entry.Obj))
            {
                _resolvedQueue.Enqueue(ready);
            }
        }

        // A nested Bind from inside OnReady drains this same queue, so each object is told once.
        while (_resolvedQueue.Count > 0)
        {
            _resolvedQueue.Dequeue().OnReady();
        }
    }

    /// <summary>Removes the binding of <paramref name="obj"/> under its run-time type.</summary>
    public void Unbind(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Unbind(obj, obj.GetType());
    }

    /// <summary>
    /// Removes the binding of <paramref name="obj"/> under <paramref name="type"/> (the untagged one if
    /// there is one, else one tagged one), then calls <see cref="IUnbind.OnUnbind"/>. Points already filled
    /// with the object keep it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is not bound under the key.</exception>
    public void Unbind(object obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        if (_registry.Contains(obj, type))
        {
            _registry.Remove(obj, type);
        }
        else if (_idRegistry.Contains(obj, type))
        {
            _idRegistry.Remove(obj, type);
        }
        else
        {
            throw new InvalidOperationException(string.Format(
                "Object of type {0} was not registered for injection", InjectorText.TypeName(obj.GetType())));
        }

        NotifyUnbind(obj);
    }

    /// <summary>The object bound under <typeparamref name="T"/> (and the id, when given), or null.</summary>
    /// <exception cref="InvalidCastException">The object bound under the key is not a <typeparamref name="T"/>.</exception>
    public T? Get<T>(string? id = null)
        where T : class
    {
        var found = Lookup(typeof(T), id);
        return found == null ? null : (T)found;
    }

    /// <summary>Creates a new <typeparamref name="T"/> and injects it; the new object is not bound.</summary>
    public T Instantiate<T>()
        where T : new()
    {
        var obj = new T();
        Inject(obj!);
        return obj;
    }

    /// <summary>
    /// Fills every injection point of <paramref name="obj"/> that can be filled now and remembers the
    /// others. When none is left pending, an <see cref="IInjectionReady"/> object is told at once.
    /// </summary>
    public void Inject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var points = _injectTypeCache.GetInjectFieldInfos(obj.GetType());
        for (var i = 0; i < points.Length; i++)
        {
            TryResolveField(obj, points[i]);
        }

        if (obj is IInjectionReady ready && !HasPendingInjection(obj))
        {
            ready.OnReady();
        }
    }

    /// <summary>True when nothing is pending; otherwise logs each pending point as an error and returns false.</summary>
    public bool HasResolvedAll()
    {
        for (var i = 0; i < _pendingInjections.Count; i++)
        {
            var entry = _pendingInjections[i];
            Debug.LogErrorFormat(
                _warningPendingInjectionMessage,
                InjectorText.TypeName(entry.Obj.GetType()),
                InjectorText.TypeName(entry.InjectFieldInfo.FieldType));
        }

        return _pendingInjections.Count == 0;
    }

    internal bool TryResolveField(object obj, InjectFieldInfo injectFieldInfo)
    {
        var found = Lookup(injectFieldInfo.FieldType, injectFieldInfo.Id);
        if (found != null)
        {
            injectFieldInfo.SetValue(obj, found);
            return true;
        }

        if (IndexOfPending(obj, injectFieldInfo) < 0)
        {
            _pendingInjections.Add(new PendingInjection(obj, injectFieldInfo));
        }

        return false;
    }

    internal bool HasPendingInjection(object obj)
    {
        for (var i = 0; i < _pendingInjections.Count; i++)
        {
            if (ReferenceEquals(_pendingInjections[i].Obj, obj))
            {
                return true;
            }
        }

        return false;
    }

    internal static void NotifyUnbind(object obj)
    {
        if (obj is IUnbind unbind)
        {
            unbind.OnUnbind();
        }
    }

    private object? Lookup(Type type, string? id) =>
        string.IsNullOrEmpty(id) ? _registry.Get(type) : _idRegistry.Get(type, id);

    private int IndexOfPending(object obj, InjectFieldInfo injectFieldInfo)
    {
        for (var i = 0; i < _pendingInjections.Count; i++)
        {
            var entry = _pendingInjections[i];
            if (ReferenceEquals(entry.Obj, obj) && ReferenceEquals(entry.InjectFieldInfo, injectFieldInfo))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>An object still waiting on one of its points.</summary>
    private readonly record struct PendingInjection(object Obj, InjectFieldInfo InjectFieldInfo);
}
