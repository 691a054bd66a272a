using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Scg = System.Collections.Generic;

namespace Zyq.Toolbox;

/// <summary>
/// Registry of reusable scratch collections. Take one (through <see cref="ListPool{T}"/> and the other
/// facades), use it within one scope, and release it with <c>Dispose</c>: it is cleared and kept for the
/// next taker of the same exact type. Free instances are never trimmed.
/// </summary>
/// <remarks>
/// The game takes scratch collections on the main thread only, so no lock is taken. Each thread keeps
/// its own free stacks, so a collection taken off the main thread (an SDK callback, a test runner) can
/// never corrupt the main thread's registry.
/// </remarks>
public static class CollectionPools
{
    private const int FreeStackCapacity = 8;

    /// <summary>Factory of each pooled collection type, registered by the type on first use.</summary>
    private static readonly ConcurrentDictionary<Type, Func<object>> TypeCtor = new();

    [ThreadStatic]
    private static Scg.Dictionary<Type, object>? _typePool;

    /// <summary>Free stacks per exact pooled type (each a stack of that type).</summary>
    private static Scg.Dictionary<Type, object> TypePool => _typePool ??= new Scg.Dictionary<Type, object>();

    /// <summary>A pooled collection: set while it sits free in the registry.</summary>
    public interface IPooledCollection : IDisposable
    {
        bool Pooled { get; }
    }

    public static List<T> GetList<T>() => GetCollection<List<T>>();

    public static List<T> GetList<T>(IEnumerable<T> content)
    {
        var list = GetCollection<List<T>>();
        list.AddRange(content);
        return list;
    }

    public static HashSet<T> GetHashSet<T>() => GetCollection<HashSet<T>>();

    public static HashSet<T> GetHashSet<T>(IEnumerable<T> content)
    {
        var set = GetCollection<HashSet<T>>();
        foreach (var item in content)
        {
            set.Add(item);
        }

        return set;
    }

    public static Stack<T> GetStack<T>() => GetCollection<Stack<T>>();

    public static Queue<T> GetQueue<T>() => GetCollection<Queue<T>>();

    public static PriotityQueue<T> GetPriorityQueue<T>() => GetCollection<PriotityQueue<T>>();

    public static Dictionary<TKey, TValue> GetDictionary<TKey, TValue>()
        where TKey : notnull => GetCollection<Dictionary<TKey, TValue>>();

    /// <exception cref="ArgumentException">A key repeats in <paramref name="content"/>.</exception>
    public static Dictionary<TKey, TValue> GetDictionary<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> content)
        where TKey : notnull
    {
        var dictionary = GetCollection<Dictionary<TKey, TValue>>();
        foreach (var pair in content)
        {
            dictionary.Add(pair.Key, pair.Value);
        }

        return dictionary;
    }

    /// <exception cref="ArgumentException">A key repeats in <paramref name="content"/>.</exception>
    public static Dictionary<TKey, TValue> GetDictionary<TKey, TValue>(IEnumerable<(TKey Key, TValue Value)> content)
        where TKey : notnull
    {
        var dictionary = GetCollection<Dictionary<TKey, TValue>>();
        foreach (var (key, value) in content)
        {
            dictionary.Add(key, value);
        }

        return dictionary;
    }

    private static TCollection GetCollection<TCollection>()
        where TCollection : class, IPooledCollection
    {
        var stack = FreeStack<TCollection>();
        var instance = stack.Count > 0 ? stack.Pop() : (TCollection)TypeCtor[typeof(TCollection)]();
        SetPooled(instance, false);
        return instance;
    }

    private static Scg.Stack<TCollection> FreeStack<TCollection>()
        where TCollection : class, IPooledCollection
    {
        var type = typeof(TCollection);
        if (TypePool.TryGetValue(type, out var found))
        {
            return (Scg.Stack<TCollection>)found;
        }

        var stack = new Scg.Stack<TCollection>(FreeStackCapacity);
        TypePool[type] = stack;

        // Each pooled type registers its factory from its static constructor.
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        return stack;
    }

    private static void Register<TCollection>()
        where TCollection : class, IPooledCollection, new()
    {
        TypeCtor.TryAdd(typeof(TCollection), static () => new TCollection());
    }

    private static void SetPooled(IPooledCollection collection, bool pooled) =>
        ((IPoolEntry)collection).SetPooled(pooled);

    private static void Return<TCollection>(TCollection collection)
        where TCollection : class, IPooledCollection
    {
        if (collection.Pooled)
        {
            return;
        }

        var entry = (IPoolEntry)collection;
        entry.SetPooled(true);
        entry.ClearContent();
        FreeStack<TCollection>().Push(collection);
    }

    private static void ReturnList<T>(List<T> list) => Return(list);

    private static void ReturnHashSet<T>(HashSet<T> set) => Return(set);

    private static void ReturnStack<T>(Stack<T> stack) => Return(stack);

    private static void ReturnQueue<T>(Queue<T> queue) => Return(queue);

    private static void ReturnPriorityQueue<T>(PriotityQueue<T> queue) => Return(queue);

    private static void ReturnDictionary<TKey, TValue>(Dictionary<TKey, TValue> dictionary)
        where TKey : notnull => Return(dictionary);

    /// <summary>What only the registry may do to a pooled collection.</summary>
    private interface IPoolEntry
    {
        void SetPooled(bool pooled);

        void ClearContent();
    }

    /// <summary>A pooled growable list.</summary>
    public sealed class List<T> : Scg.List<T>, IPooledCollection, IPoolEntry
    {
        static List() => Register<List<T>>();

        public bool Pooled { get; private set; }

        public void Dispose() => ReturnList(this);

        void IPoolEntry.SetPooled(bool pooled) => Pooled = pooled;

        void IPoolEntry.ClearContent() => Clear();
    }

    /// <summary>A pooled hash set.</summary>
    public sealed class HashSet<T> : Scg.HashSet<T>, IPooledCollection, IPoolEntry
    {
        static HashSet() => Register<HashSet<T>>();

        public bool Pooled { get; private set; }

        public void Dispose() => ReturnHashSet(this);

        void IPoolEntry.SetPooled(bool pooled) => Pooled = pooled;

        void IPoolEntry.ClearContent() => Clear();
    }

    /// <summary>A pooled last-in-first-out stack.</summary>
    public sealed class Stack<T> : Scg.Stack<T>, IPooledCollection, IPoolEntry
    {
        static Stack() => Register<Stack<T>>();

        public bool Pooled { get; private set; }

        public void Dispose() => ReturnStack(this);

        void IPoolEntry.SetPooled(bool pooled) => Pooled = pooled;

        void IPoolEntry.ClearContent() => Clear();
    }

    /// <summary>A pooled first-in-first-out queue.</summary>
    public sealed class Queue<T> : Scg.Queue<T>, IPooledCollection, IPoolEntry
    {
        static Queue() => Register<Queue<T>>();

        public bool Pooled { get; private set; }

        public void Dispose() => ReturnQueue(this);

        void IPoolEntry.SetPooled(bool pooled) => Pooled = pooled;

        void IPoolEntry.ClearContent() => Clear();
    }

    /// <summary>A pooled first-in-first-out queue; despite its name it has no priorities.</summary>
    public sealed class PriotityQueue<T> : Scg.Queue<T>, IPooledCollection, IPoolEntry
    {
        static PriotityQueue() => Register<PriotityQueue<T>>();

        public bool Pooled { get; private set; }

        public void Dispose() => ReturnPriorityQueue(this);

        void IPoolEntry.SetPooled(bool pooled) => Pooled = pooled;

        void IPoolEntry.ClearContent() => Clear();
    }

    /// <summary>A pooled hash map.</summary>
    public sealed class Dictionary<TKey, TValue> : Scg.Dictionary<TKey, TValue>, IPooledCollection, IPoolEntry
        where TKey : notnull
    {
        static Dictionary() => Register<Dictionary<TKey, TValue>>();

        public bool Pooled { get; private set; }

        public void Dispose() => ReturnDictionary(this);

        void IPoolEntry.SetPooled(bool pooled) => Pooled = pooled;

        void IPoolEntry.ClearContent() => Clear();
    }
}
