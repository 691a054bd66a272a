/*
 * Keeps items in one list sorted by ascending priority, so the front is the next to leave. Enqueue
 * does the ordering work, and Peek, Dequeue and enumeration rely on it by reading from index 0.
 * Enqueue and Dequeue also raise a version number, which enumerators compare with the one they
 * started from.
 */
using System.Collections;

namespace Zyq.Data;

/// <summary>
/// A queue kept sorted by ascending priority. Among equal priorities the element enqueued last comes
/// out first.
/// </summary>
public sealed class PriorityQueue<T> : IEnumerable<T>
{
    private const string EmptyMessage = "The queue is empty";
    private const string ModifiedMessage = "The queue was modified during iteration";

    private readonly List<(T Item, double Priority)> _elements = new();
    private int _version;

    public int Count => _elements.Count;

    public void Enqueue(T item, double priorityValue)
    {
        var index = _elements.Count;
        // Walks back from the end past larger and equal priorities; the >= puts a newcomer ahead
        // of its equals. With priorities 1, 2, 2, enqueuing another 2 moves index from 3 to 1 and
        // inserts there.
        while (index > 0 && _elements[index - 1].Priority >= priorityValue)
        {
            index--;
        }

        _elements.Insert(index, (item, priorityValue));
        _version++;
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        // Peek throws on an empty queue before anything is removed or the version changes.
        var first = Peek();
        // Removing the front shifts every remaining element, so the cost grows with the queue's
        // length.
        _elements.RemoveAt(0);
        _version++;
        return first;
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek()
    {
        if (_elements.Count == 0)
        {
            throw new InvalidOperationException(EmptyMessage);
        }

        return _elements[0].Item;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the queue from the lowest priority; fails once the queue has changed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly PriorityQueue<T> _queue;
        private readonly int _version;
        /// <summary>
        /// Index of the next element to read, one past Current during a walk.
        /// </summary>
        private int _index;

        internal Enumerator(PriorityQueue<T> queue)
        {
            _queue = queue;
            _version = queue._version;
            _index = 0;
            Current = default!;
        }

        public T Current { get; private set; }

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Checked before the end test, so even a finished walk throws if the queue has changed
            // since.
            CheckVersion();
            if (_index >= _queue._elements.Count)
            {
                Current = default!;
                return false;
            }

            Current = _queue._elements[_index].Item;
            _index++;
            return true;
        }

        public void Reset()
        {
            CheckVersion();
            _index = 0;
            Current = default!;
        }

        public readonly void Dispose()
        {
        }

        private readonly void CheckVersion()
        {
            if (_version != _queue._version)
            {
                throw new InvalidOperationException(ModifiedMessage);
            }
        }
    }
}
