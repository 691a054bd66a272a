namespace Engine.Core;

/// <summary>
/// An ordered list of behaviours for one hook. Removal leaves a hole (O(1)); holes are squeezed out, order
/// kept, when a pass ends or, between passes, once they make up half of a list of some size, so removing
/// every behaviour of a big scene costs linear time in all. Behaviours added during a pass are appended,
/// so a pass that loops to the count taken at its start first sees them in the next pass, and one that
/// loops to <see cref="Length"/> drains them too. Readers skip the null slots.
/// </summary>
internal sealed class BehaviourList(Func<BehaviourSlots, int> getSlot, Action<BehaviourSlots, int> setSlot)
{
    /// <summary>Between passes, holes are left alone below this many (a few deaths a frame stay cheap).</summary>
    private const int CompactMinimumHoles = 32;

    private readonly List<Behaviour?> _items = [];
    private int _holes;
    private int _passes;

    public int Count => _items.Count - _holes;

    /// <summary>Current length including holes; indices below it are valid during a pass.</summary>
    public int Length => _items.Count;

    public Behaviour? this[int index] => _items[index];

    public bool Contains(Behaviour behaviour) => getSlot(behaviour.Slots) >= 0;

    public void Add(Behaviour behaviour)
    {
        if (getSlot(behaviour.Slots) >= 0)
        {
            return;
        }

        setSlot(behaviour.Slots, _items.Count);
        _items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = getSlot(behaviour.Slots);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        setSlot(behaviour.Slots, -1);
        _holes++;
        if (_passes == 0 && _holes >= CompactMinimumHoles && _holes * 2 >= _items.Count)
        {
            Compact();
        }
    }

    /// <summary>Begins a pass and returns the length at its start.</summary>
    public int BeginPass()
    {
        _passes++;
        return _items.Count;
    }

    public void EndPass()
    {
        _passes--;
        if (_passes == 0 && _holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        foreach (var behaviour in _items)
        {
            if (behaviour != null)
            {
                setSlot(behaviour.Slots, -1);
            }
        }

        _items.Clear();
        _holes = 0;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var behaviour = _items[read];
            if (behaviour == null)
            {
                continue;
            }

            _items[write] = behaviour;
            setSlot(behaviour.Slots, write);
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
