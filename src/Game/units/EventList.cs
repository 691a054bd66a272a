namespace Gameplay;

/// <summary>
/// The handlers of one event, kept in a reused list so that subscribing and unsubscribing allocate nothing
/// once the list has grown. Raising calls the handlers subscribed when the raise began, in subscription
/// order; a handler removed during a raise is not called afterwards, one added during a raise is called
/// from the next raise on.
/// </summary>
internal sealed class EventList<T>
{
    private readonly List<T?> _handlers;
    private int _raising;
    private bool _hasHoles;

    /// <summary>Room for <paramref name="capacity"/> handlers before the list has to grow.</summary>
    public EventList(int capacity = 4)
    {
        _handlers = new List<T?>(capacity);
    }

    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _handlers.Count; i++)
            {
                if (_handlers[i] != null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public void Add(T? handler)
    {
        if (handler != null)
        {
            _handlers.Add(handler);
        }
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>, as a delegate's removal does.</summary>
    public void Remove(T? handler)
    {
        if (handler == null)
        {
            return;
        }

        for (var i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i] is { } existing && existing.Equals(handler))
            {
                if (_raising > 0)
                {
                    _handlers[i] = default;
                    _hasHoles = true;
                }
                else
                {
                    _handlers.RemoveAt(i);
                }

                return;
            }
        }
    }

    public void Clear()
    {
        if (_raising > 0)
        {
            for (var i = 0; i < _handlers.Count; i++)
            {
                _handlers[i] = default;
            }

            _hasHoles = true;
        }
        else
        {
            _handlers.Clear();
        }
    }

    /// <summary>Begins a raise; returns how many slots the raise covers. Pair with <see cref="EndRaise"/>.</summary>
    public int BeginRaise()
    {
        _raising++;
        return _handlers.Count;
    }

    /// <summary>The handler in slot <paramref name="index"/>, or null when it was removed meanwhile.</summary>
    public T? At(int index) => _handlers[index];

    public void EndRaise()
    {
        _raising--;
        if (_raising == 0 && _hasHoles)
        {
            _handlers.RemoveAll(static h => h == null);
            _hasHoles = false;
        }
    }
}

/// <summary>Raising helpers for the two handler shapes the units use.</summary>
internal static class EventListExtensions
{
    public static void Raise(this EventList<Action> handlers)
    {
        var count = handlers.BeginRaise();
        try
        {
            for (var i = 0; i < count; i++)
            {
                handlers.At(i)?.Invoke();
            }
        }
        finally
        {
            handlers.EndRaise();
        }
    }

    public static void Raise<TArg>(this EventList<Action<TArg>> handlers, TArg argument)
    {
        var count = handlers.BeginRaise();
        try
        {
            for (var i = 0; i < count; i++)
            {
                handlers.At(i)?.Invoke(argument);
            }
        }
        finally
        {
            handlers.EndRaise();
        }
    }
}
