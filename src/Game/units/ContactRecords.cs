using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// The contact bookkeeping of the damage pass: the pairs (attacking body, other) recorded in the previous
/// pass, and those being recorded in this one. Maps come from <see cref="DictionaryPool{TKey, TValue}"/> and
/// their lists from <see cref="ListPool{T}"/>; each pass swaps the maps instead of clearing them.
/// </summary>
internal sealed class ContactRecords<TBody>
    where TBody : class
{
    private CollectionPools.Dictionary<TBody, CollectionPools.List<TBody>>? _registeredCollisions;
    private CollectionPools.Dictionary<TBody, CollectionPools.List<TBody>>? _buffer;

    /// <summary>Whether any pass has recorded pairs that are still remembered.</summary>
    public bool HasPrevious => _registeredCollisions != null;

    /// <summary>Starts the buffer of this pass if none is open yet (called for every examined body).</summary>
    public void BeginBody()
    {
        _buffer ??= DictionaryPool<TBody, CollectionPools.List<TBody>>.Get();
    }

    /// <summary>Whether the previous pass recorded the pair (<paramref name="body"/>, <paramref name="other"/>).</summary>
    public bool IsRegistered(TBody body, TBody other) =>
        _registeredCollisions != null
        && _registeredCollisions.TryGetValue(body, out var list)
        && list.Contains(other);

    /// <summary>Records the pair in this pass's buffer.</summary>
    public void WriteCollision(TBody body, TBody other)
    {
        BeginBody();
        if (!_buffer!.TryGetValue(body, out var list))
        {
            list = ListPool<TBody>.Get();
            _buffer.Add(body, list);
        }

        list.Add(other);
    }

    /// <summary>
    /// Ends the pass: the previous records go back to their pools and this pass's buffer becomes the
    /// previous records (none when no body was examined).
    /// </summary>
    public void Flush()
    {
        Release(_registeredCollisions);
        _registeredCollisions = _buffer;
        _buffer = null;
    }

    /// <summary>Returns every record to its pool.</summary>
    public void Clear()
    {
        Release(_registeredCollisions);
        Release(_buffer);
        _registeredCollisions = null;
        _buffer = null;
    }

    private static void Release(CollectionPools.Dictionary<TBody, CollectionPools.List<TBody>>? map)
    {
        if (map == null)
        {
            return;
        }

        foreach (var list in map.Values)
        {
            list.Dispose();
        }

        map.Dispose();
    }
}
