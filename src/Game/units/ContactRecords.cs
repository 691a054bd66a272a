namespace Gameplay;

/// <summary>
/// The contact bookkeeping of the damage pass: the pairs (attacking body, other) recorded in the previous
/// pass, and those being recorded in this one. Each body keeps its own two lists for good (the bodies are
/// pooled, so their number is bounded), which swap roles as the passes go by: once every body has met its
/// largest crowd, recording allocates nothing.
/// </summary>
internal sealed class ContactRecords<TBody>
    where TBody : class
{
    private readonly Dictionary<TBody, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _pass;
    private bool _examinedThisPass;
    private bool _examinedLastPass;

    /// <summary>Whether the previous pass examined any body (its records, if any, are still remembered).</summary>
    public bool HasPrevious => _examinedLastPass;

    /// <summary>Marks this pass as one that examined bodies (called for every examined body).</summary>
    public void BeginBody() => _examinedThisPass = true;

    /// <summary>Whether the previous pass recorded the pair (<paramref name="body"/>, <paramref name="other"/>).</summary>
    public bool IsRegistered(TBody body, TBody other) =>
        _examinedLastPass && _entries.TryGetValue(body, out var entry) && entry.Previous(_pass).Contains(other);

    /// <summary>Records the pair in this pass.</summary>
    public void WriteCollision(TBody body, TBody other)
    {
        BeginBody();
        EntryOf(body).Current(_pass).Add(other);
    }

    /// <summary>Makes the body's lists now (when it is registered), so its first contacts allocate nothing.</summary>
    public void Reserve(TBody body) => EntryOf(body);

    private Entry EntryOf(TBody body)
    {
        if (!_entries.TryGetValue(body, out var entry))
        {
            entry = new Entry();
            _entries.Add(body, entry);
        }

        return entry;
    }

    /// <summary>Ends the pass: this pass's records become the previous ones (none when no body was examined).</summary>
    public void Flush()
    {
        _examinedLastPass = _examinedThisPass;
        _examinedThisPass = false;
        _pass++;
    }

    /// <summary>Forgets every record and every body.</summary>
    public void Clear()
    {
        _entries.Clear();
        _examinedThisPass = false;
        _examinedLastPass = false;
    }

    /// <summary>One body's lists: the latest written (in pass <c>_written</c>) and the one written before it.</summary>
    private sealed class Entry
    {
        /// <summary>Room for the contacts of a body in a crowd before its lists grow.</summary>
        private const int Room = 32;

        private static readonly List<TBody> None = [];

        private List<TBody> _latest = new(Room);
        private List<TBody> _earlier = new(Room);
        private int _written = int.MinValue;
        private int _earlierPass = int.MinValue;

        /// <summary>What the pass before <paramref name="pass"/> recorded for this body.</summary>
        public List<TBody> Previous(int pass) => _written == pass - 1 ? _latest : _written == pass ? EarlierIfPrevious(pass) : None;

        /// <summary>The list of pass <paramref name="pass"/>, started empty on its first use in that pass.</summary>
        public List<TBody> Current(int pass)
        {
            if (_written == pass)
            {
                return _latest;
            }

            // The latest list becomes the earlier one only if it belongs to the pass just before.
            (_latest, _earlier) = (_earlier, _latest);
            if (_written != pass - 1)
            {
                _earlier.Clear();
            }

            _earlierPass = _written;
            _latest.Clear();
            _written = pass;
            return _latest;
        }

        private List<TBody> EarlierIfPrevious(int pass) => _earlierPass == pass - 1 ? _earlier : None;
    }
}
