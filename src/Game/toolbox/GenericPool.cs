using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>Keeps objects made by a factory; the most recently returned object is handed out first.</summary>
public sealed class GenericPool<T> : IPool<T>
{
    private static readonly Action<T> DummyAction = static _ => { };

    private readonly Func<T> _createFunc;
    private readonly Action<T> _disposeAction;
    private readonly Action<T> _poolAction;
    private readonly Action<T> _unpoolAction;
    private readonly Stack<T> _pooled = new();
    private readonly List<T> _unpooled = new();

    public GenericPool(
        Func<T> createFunc,
        Action<T>? disposeAction = null,
        Action<T>? poolAction = null,
        Action<T>? unpoolAction = null)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        _createFunc = createFunc;
        _disposeAction = disposeAction ?? DummyAction;
        _poolAction = poolAction ?? DummyAction;
        _unpoolAction = unpoolAction ?? DummyAction;
    }

    public IReadOnlyList<T> Unpooled => _unpooled;

    /// <summary>How many objects are free in the pool.</summary>
    public int PooledCount => _pooled.Count;

    /// <summary>How many objects this pool has made and still keeps, free or handed out.</summary>
    public int TotalCount => _pooled.Count + _unpooled.Count;

    /// <summary>Keeps <paramref name="obj"/>, made elsewhere by the same factory, as a free object (the pool callback runs on it).</summary>
    public void AddFree(T obj)
    {
        _poolAction(obj);
        _pooled.Push(obj);
        _unpooled.EnsureCapacity(TotalCount);
    }

    /// <summary>A free object (the unpool callback runs on it) or, when none is free, a new one.</summary>
    public T Get()
    {
        T obj;
        if (_pooled.Count > 0)
        {
            obj = _pooled.Pop();
            _unpoolAction(obj);
        }
        else
        {
            obj = _createFunc();

            // Room to take every object back: a burst handed out at once would otherwise grow the free stack
            // later, as its objects come back one by one.
            _pooled.EnsureCapacity(TotalCount + 1);
        }

        _unpooled.Add(obj);
        return obj;
    }

    /// <summary>Takes <paramref name="obj"/> back. An object this pool did not hand out is logged and kept anyway.</summary>
    public void Pool(T obj)
    {
        if (!_unpooled.Remove(obj))
        {
            Debug.LogError(PoolMessages.ForeignObject);
        }

        _poolAction(obj);
        _pooled.Push(obj);
    }

    public void RetreiveAllUnpooled(bool reverseLoop = false) => PoolWalk.RetrieveAll(this, _unpooled, reverseLoop);

    /// <summary>Returns everything handed out, disposes of every free object (last returned first) and empties the pool.</summary>
    public void ClearPool()
    {
        RetreiveAllUnpooled(false);
        foreach (var obj in _pooled)
        {
            _disposeAction(obj);
        }

        _pooled.Clear();
    }
}

internal static class PoolWalk
{
    /// <summary>Pools every object of <paramref name="unpooled"/> through a copy, since pooling shrinks the list.</summary>
    public static void RetrieveAll<T>(IPool<T> pool, List<T> unpooled, bool reverseLoop)
    {
        using var copy = ListPool<T>.Get(unpooled);
        if (reverseLoop)
        {
            for (var i = copy.Count - 1; i >= 0; i--)
            {
                pool.Pool(copy[i]);
            }
        }
        else
        {
            for (var i = 0; i < copy.Count; i++)
            {
                pool.Pool(copy[i]);
            }
        }
    }
}
