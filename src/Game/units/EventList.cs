namespace Gameplay;

/// <summary>
/// The handlers of one event, raised like a multicast delegate without its allocations. A raise calls the
/// handlers that were subscribed when it began, in subscription order: a handler removed during the raise
/// (by an earlier handler) is still called in it, one added during the raise is called from the next raise
/// on. Subscribing, unsubscribing and raising allocate nothing once the list has reached its largest size.
/// </summary>
/// <remarks>
/// A raise reads the slot array as it was when the raise began. Adding writes past the slots a raise
/// reads, so it happens in place; removing or clearing while a raise reads the array moves the handlers to
/// a second array first (copy on write). The array left behind is kept as the spare for the next copy
/// once no raise reads it. Main thread only.
/// </remarks>
internal sealed class EventList<T>
    where T : class
{
    private T?[] _items;
    private int _count;

    /// <summary>How many raises in progress read <see cref="_items"/>.</summary>
    private int _readers;

    /// <summary>An array no raise reads any more, kept for the next copy.</summary>
    private T?[]? _spare;

    /// <summary>Arrays replaced while raises still read them, with the number of those raises.</summary>
    private List<Retired>? _retired;

    /// <summary>
    /// Room for <paramref name="capacity"/> handlers before the list has to grow; with
    /// <paramref name="reserveCopy"/> also the second array a removal during a raise copies into, so that
    /// first copy allocates nothing either (for events whose handlers unsubscribe while it is raised).
    /// </summary>
    public EventList(int capacity = 4, bool reserveCopy = false)
    {
        _items = new T?[Math.Max(1, capacity)];
        if (reserveCopy)
        {
            _spare = new T?[_items.Length];
            _retired = new List<Retired>(4);
        }
    }

    public int Count => _count;

    public void Add(T? handler)
    {
        if (handler == null)
        {
            return;
        }

        if (_count == _items.Length)
        {
            MoveTo(_items.Length * 2, true);
        }

        _items[_count++] = handler;
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>, as a delegate's removal does.</summary>
    public void Remove(T? handler)
    {
        if (handler == null)
        {
            return;
        }

        for (var i = _count - 1; i >= 0; i--)
        {
            if (!handler.Equals(_items[i]))
            {
                continue;
            }

            if (_readers > 0)
            {
                MoveTo(_items.Length, true);
            }

            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null;
            return;
        }
    }

    public void Clear()
    {
        if (_readers > 0)
        {
            MoveTo(_items.Length, false);
        }
        else
        {
            Array.Clear(_items, 0, _count);
        }

        _count = 0;
    }

    /// <summary>Begins a raise over the handlers subscribed now. Pair with <see cref="EndRaise"/>.</summary>
    public Raising BeginRaise()
    {
        _readers++;
        return new Raising(_items, _count);
    }

    public void EndRaise(Raising raising)
    {
        if (ReferenceEquals(raising.Items, _items))
        {
            _readers--;
            return;
        }

        var retired = _retired!;
        for (var i = 0; i < retired.Count; i++)
        {
            if (!ReferenceEquals(retired[i].Items, raising.Items))
            {
                continue;
            }

            var readers = retired[i].Readers - 1;
            if (readers > 0)
            {
                retired[i] = new Retired(raising.Items, readers);
            }
            else
            {
                retired.RemoveAt(i);
                Recycle(raising.Items);
            }

            return;
        }
    }

    /// <summary>Moves the handlers to an array of at least <paramref name="capacity"/> slots.</summary>
    private void MoveTo(int capacity, bool keepHandlers)
    {
        T?[] next;
        if (_spare != null && _spare.Length >= capacity)
        {
            next = _spare;
            _spare = null;
        }
        else
        {
            next = new T?[capacity];
        }

        if (keepHandlers)
        {
            Array.Copy(_items, next, _count);
        }

        var previous = _items;
        _items = next;
        if (_readers > 0)
        {
            (_retired ??= []).Add(new Retired(previous, _readers));
            _readers = 0;
        }
        else
        {
            Recycle(previous);
        }
    }

    private void Recycle(T?[] array)
    {
        if (_spare != null && _spare.Length >= array.Length)
        {
            return;
        }

        Array.Clear(array);
        _spare = array;
    }

    /// <summary>What one raise reads: the slot array and the handler count when the raise began.</summary>
    public readonly struct Raising
    {
        public readonly T?[] Items;
        public readonly int Count;

        public Raising(T?[] items, int count)
        {
            Items = items;
            Count = count;
        }
    }

    private readonly record struct Retired(T?[] Items, int Readers);
}

/// <summary>Raising helpers for the two handler shapes the units use.</summary>
internal static class EventListExtensions
{
    public static void Raise(this EventList<Action> handlers)
    {
        var raising = handlers.BeginRaise();
        try
        {
            for (var i = 0; i < raising.Count; i++)
            {
                raising.Items[i]!.Invoke();
            }
        }
        finally
        {
            handlers.EndRaise(raising);
        }
    }

    public static void Raise<TArg>(this EventList<Action<TArg>> handlers, TArg argument)
    {
        var raising = handlers.BeginRaise();
        try
        {
            for (var i = 0; i < raising.Count; i++)
            {
                raising.Items[i]!.Invoke(argument);
            }
        }
        finally
        {
            handlers.EndRaise(raising);
        }
    }
}
