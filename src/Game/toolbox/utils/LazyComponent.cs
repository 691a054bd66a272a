using Engine.Core;

namespace Zyq.Utils;

/// <summary>Where a <see cref="LazyComponent{T}"/> looks.</summary>
public enum Source
{
    Self = 0,
    Parent = 1,
    Children = 2,
}

/// <summary>A component lookup done on first use and cached (also when nothing was found).</summary>
public sealed class LazyComponent<T>
    where T : class
{
    private readonly Behaviour _owner;
    private readonly Source _source;
    private readonly bool _includeInactive;
    private T? _cached;
    private bool _resolved;

    public LazyComponent(Behaviour owner, Source source = Source.Self, bool includeInactive = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
        _source = source;
        _includeInactive = includeInactive;
    }

    /// <exception cref="NotImplementedException">The source is not one of <see cref="Source"/>'s values.</exception>
    public T? Get()
    {
        if (_resolved)
        {
            return _cached;
        }

        _cached = _source switch
        {
            Source.Self => _owner.GetComponent<T>(),
            Source.Parent => _owner.GetComponentInParent<T>(_includeInactive),
            Source.Children => _owner.GetComponentInChildren<T>(_includeInactive),
            _ => throw new NotImplementedException(string.Format("Source '{0}' is not supported", _source)),
        };
        _resolved = true;
        return _cached;
    }
}
