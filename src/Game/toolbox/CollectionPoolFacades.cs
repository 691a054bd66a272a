namespace Zyq.Toolbox;

/// <summary>Pooled scratch lists; release each with <c>Dispose</c> at the end of the scope that took it.</summary>
public static class ListPool<T>
{
    public static CollectionPools.List<T> Get() => CollectionPools.GetList<T>();

    /// <summary>A pooled list holding <paramref name="content"/> in order.</summary>
    public static CollectionPools.List<T> Get(IEnumerable<T> content) => CollectionPools.GetList(content);
}

/// <summary>Pooled scratch hash sets.</summary>
public static class HashSetPool<T>
{
    public static CollectionPools.HashSet<T> Get() => CollectionPools.GetHashSet<T>();

    /// <summary>A pooled set holding the distinct elements of <paramref name="content"/>.</summary>
    public static CollectionPools.HashSet<T> Get(IEnumerable<T> content) => CollectionPools.GetHashSet(content);
}

/// <summary>Pooled scratch stacks.</summary>
public static class StackPool<T>
{
    public static CollectionPools.Stack<T> Get() => CollectionPools.GetStack<T>();
}

/// <summary>Pooled scratch queues.</summary>
public static class QueuePool<T>
{
    public static CollectionPools.Queue<T> Get() => CollectionPools.GetQueue<T>();
}

/// <summary>Pooled scratch first-in-first-out queues (no priorities).</summary>
public static class PriorityQueuePool<T>
{
    public static CollectionPools.PriotityQueue<T> Get() => CollectionPools.GetPriorityQueue<T>();
}

/// <summary>Pooled scratch dictionaries.</summary>
public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    public static CollectionPools.Dictionary<TKey, TValue> Get() => CollectionPools.GetDictionary<TKey, TValue>();

    /// <exception cref="ArgumentException">A key repeats in <paramref name="content"/>.</exception>
    public static CollectionPools.Dictionary<TKey, TValue> Get(IEnumerable<KeyValuePair<TKey, TValue>> content) =>
        CollectionPools.GetDictionary(content);

    /// <exception cref="ArgumentException">A key repeats in <paramref name="content"/>.</exception>
    public static CollectionPools.Dictionary<TKey, TValue> Get(IEnumerable<(TKey Key, TValue Value)> content) =>
        CollectionPools.GetDictionary(content);
}
