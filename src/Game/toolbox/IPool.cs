namespace Zyq.Toolbox;

/// <summary>A pool of reusable objects that tracks which of them are handed out.</summary>
public interface IPool<T>
{
    /// <summary>The objects handed out and not yet returned, in the order they were handed out.</summary>
    IReadOnlyList<T> Unpooled { get; }

    /// <summary>Returns everything handed out and disposes of what the pool owns.</summary>
    void ClearPool();

    T Get();

    /// <summary>Returns every handed-out object, first to last (or last to first).</summary>
    void RetreiveAllUnpooled(bool reverseLoop = false);

    void Pool(T obj);
}

internal static class PoolMessages
{
    public const string ForeignObject = "Pooling an object that was not created from this pool";
}
