namespace Zyq.Injection;

/// <summary>
/// Marks a non-public instance field as an injection point. Without an id the point is filled from the
/// untagged bindings of its declared type; with an id, from the binding under that type and id.
/// Declare points as <c>[Inject] private UIFrame _uiFrame = null!;</c> (the initialiser keeps the compiler
/// from reporting a field that is never assigned). Public fields are never points.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    public InjectAttribute()
    {
    }

    public InjectAttribute(string id)
    {
        Id = id;
    }

    public string? Id { get; }
}

/// <summary>Told once every injection point of the object has been filled.</summary>
public interface IInjectionReady
{
    void OnReady();
}

/// <summary>Told after the object has been removed from the registry.</summary>
public interface IUnbind
{
    void OnUnbind();
}
