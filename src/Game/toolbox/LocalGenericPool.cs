using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// A tracking view over another pool: it hands out and takes back through the source pool and remembers
/// only what it handed out itself. It owns no free objects.
/// </summary>
public sealed class LocalGenericPool<T> : IPool<T>
{
    private static readonly Action<T> DummyAction = static _ => { };

    private readonly IPool<T> _sourcePool;
    private readonly List<T> _unpooled = new();
    private readonly Action<T> _poolAction;
    private readonly Action<T> _unpoolAction;

    public LocalGenericPool(IPool<T> sourcePool, Action<T>? poolAction = null, Action<T>? unpoolAction = null)
    {
        ArgumentNullException.ThrowIfNull(sourcePool);
        _sourcePool = sourcePool;
        _poolAction = poolAction ?? DummyAction;
        _unpoolAction = unpoolAction ?? DummyAction;
    }

    public IReadOnlyList<T> Unpooled => _unpooled;

    public T Get()
    {
        var obj = _sourcePool.Get();
        _unpooled.Add(obj);
        _unpoolAction(obj);
        return obj;
    }

    public void Pool(T obj)
    {
        if (!_unpooled.Remove(obj))
        {
            Debug.LogError(PoolMessages.ForeignObject);
        }

        _poolAction(obj);
        _sourcePool.Pool(obj);
    }

    public void RetreiveAllUnpooled(bool reverseLoop = false) => PoolWalk.RetrieveAll(this, _unpooled, reverseLoop);

    /// <summary>Returns this view's objects to the source; disposes of nothing, the free objects are the source's.</summary>
    public void ClearPool() => RetreiveAllUnpooled(false);
}
