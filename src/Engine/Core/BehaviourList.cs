namespace Engine.Core;

/// <summary>
/// An ordered list of behaviours for one hook. Removal leaves a hole that is compacted once no pass is
/// running; behaviours added during a pass are appended, so a pass that loops to the count taken at its
/// start first sees them in the next pass, and one that loops to <see cref="Length"/> drains them too.
/// </summary>
internal sealed class BehaviourList(Func<BehaviourSlots, int> getSlot, Action<BehaviourSlots, int> setSlot)
{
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
        if (_passes == 0)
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
