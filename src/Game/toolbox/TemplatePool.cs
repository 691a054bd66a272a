using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// Reusable clones of templates, one <see cref="GenericPool{T}"/> per template (compared by identity).
/// A clone's scene object is switched on when it is handed out and off when it comes back.
/// <typeparamref name="T"/> is <see cref="SceneObject"/> or a component type carried by the templates' root objects.
/// </summary>
public sealed class TemplatePool<T>
    where T : class
{
    private static readonly bool HoldsSceneObjects = typeof(T) == typeof(SceneObject);

    private readonly Dictionary<Template, GenericPool<T>> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<T, GenericPool<T>> _activeInstances = new(ReferenceEqualityComparer.Instance);

    public TemplatePool()
    {
        if (!HoldsSceneObjects && !typeof(Component).IsAssignableFrom(typeof(T)))
        {
            throw new ArgumentException("TemplatePool<" + typeof(T).Name + "> can hold only scene objects or components.");
        }
    }

    /// <summary>How many clones are handed out.</summary>
    public int ActiveCount => _activeInstances.Count;

    /// <summary>How many clones of <paramref name="template"/> exist, handed out or waiting.</summary>
    public int MadeCount(Template template) => _pools.TryGetValue(template, out var pool) ? pool.TotalCount : 0;

    /// <summary>An active clone of <paramref name="template"/>: a returned one when there is one, else a new one.</summary>
    /// <exception cref="ArgumentException">The clone taken is still recorded as handed out.</exception>
    public T Get(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);

        var obj = pool.Get();
        SceneObjectOf(obj).SetActive(true);
        _activeInstances.Add(obj, pool);
        return obj;
    }

    /// <summary>
    /// Makes clones of <paramref name="template"/> (switched off, free) until its pool keeps at least
    /// <paramref name="count"/>, so that many can be handed out at once without allocating; the new clones are added
    /// to <paramref name="made"/> when it is given.
    /// </summary>
    public void Reserve(Template template, int count, List<T>? made = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);

        while (pool.TotalCount < count)
        {
            var clone = Clone(template);
            SceneObjectOf(clone).SetActive(false);
            pool.AddFree(clone);
            made?.Add(clone);
        }

        var total = 0;
        foreach (var each in _pools.Values)
        {
            total += each.TotalCount;
        }

        _activeInstances.EnsureCapacity(total);
    }

    /// <summary>
    /// Makes clones of <paramref name="template"/> until it has at least <paramref name="count"/> (handed out
    /// or waiting), so that a known need is paid for up front instead of mid-play. Each new clone is switched
    /// on and off once, as if handed out and returned at once. The clones it went through (the waiting ones
    /// and the new ones) are added to <paramref name="made"/> when it is given.
    /// </summary>
    public void Prewarm(Template template, int count, List<T>? made = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(template);

        var missing = count - pool.PooledCount - pool.Unpooled.Count;
        if (missing <= 0)
        {
            return;
        }

        // The waiting clones are taken too, so that the ones beyond them are new.
        var taken = new T[pool.PooledCount + missing];
        for (var i = 0; i < taken.Length; i++)
        {
            taken[i] = Get(template);
        }

        // Returned last first, so that they are handed out again in the order they were made (the order
        // physics reports their contacts in), as fresh clones would be.
        for (var i = taken.Length - 1; i >= 0; i--)
        {
            Put(taken[i]);
        }

        made?.AddRange(taken);
    }

    /// <summary>Switches <paramref name="instance"/> off and returns it to the pool of its template.</summary>
    /// <exception cref="KeyNotFoundException">This pool did not hand the instance out, or already took it back.</exception>
    public void Put(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        SceneObjectOf(instance).SetActive(false);
        if (!_activeInstances.Remove(instance, out var pool))
        {
            throw new KeyNotFoundException("'" + SceneObjectOf(instance).Name + "' was not handed out by this template pool.");
        }

        pool.Pool(instance);
    }

    /// <summary>Destroys every clone of every template, handed out or not, and forgets the templates.</summary>
    public void Clear()
    {
        foreach (var pool in _pools.Values)
        {
            pool.ClearPool();
        }

        _pools.Clear();
        _activeInstances.Clear();
    }

    private GenericPool<T> PoolOf(Template template) =>
        _pools.TryGetValue(template, out var pool) ? pool : CreatePool(template);

    /// <summary>Kept apart from <see cref="PoolOf"/> so that only a new template pays for the factory's closure.</summary>
    private GenericPool<T> CreatePool(Template template)
    {
        var pool = new GenericPool<T>(() => Clone(template), disposeAction: static instance => SceneObject.Destroy(SceneObjectOf(instance)));
        _pools.Add(template, pool);
        return pool;
    }

    private static T Clone(Template template)
    {
        var root = template.InstantiateObject();
        if (HoldsSceneObjects)
        {
            return (T)(object)root;
        }

        return root.GetComponent<T>()
            ?? throw new InvalidOperationException(template + " has no " + typeof(T).Name + " on its root object.");
    }

    private static SceneObject SceneObjectOf(T instance) =>
        HoldsSceneObjects ? (SceneObject)(object)instance : ((Component)(object)instance).SceneObject;
}
