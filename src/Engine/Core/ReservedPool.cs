namespace Engine.Core;

/// <summary>
/// Free objects of one kind kept for reuse, with reservations: an owner that may use <c>n</c> at once reserves
/// <c>n</c>, and the pool makes objects until it has made as many as are reserved, so that taking them later (in a
/// busy frame) allocates nothing. A reservation given back lets the objects already made serve the next one, so a
/// pool that outlives its owners (a runtime's, across scenes) stops growing once its largest need is met.
/// </summary>
internal sealed class ReservedPool<T>
    where T : class, new()
{
    private readonly Stack<T> _free = new();

    /// <summary>Objects made so far, taken or free.</summary>
    public int Made { get; private set; }

    /// <summary>Objects reserved by the owners that are still there.</summary>
    public int Reserved { get; private set; }

    /// <summary>Objects waiting to be taken.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Reserves <paramref name="count"/> more, making the objects that are missing now.</summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Reserved += count;
        while (Made < Reserved)
        {
            _free.Push(new T());
            Made++;
        }
    }

    /// <summary>Gives back a reservation; the objects made stay for reuse.</summary>
    public void Release(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Reserved = Math.Max(0, Reserved - count);
    }

    /// <summary>A free object, or a new one when none waits.</summary>
    public T Take()
    {
        if (_free.TryPop(out var item))
        {
            return item;
        }

        Made++;
        return new T();
    }

    /// <summary>Puts an object back for reuse.</summary>
    public void Return(T item) => _free.Push(item);
}
