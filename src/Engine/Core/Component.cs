namespace Engine.Core;

/// <summary>
/// A piece of a scene object: data or behaviour attached with <see cref="SceneObject.AddComponent{T}()"/>.
/// A component belongs to exactly one scene object for its whole life.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component's object exists and is switched on in the hierarchy.</summary>
    public bool IsAlive => !IsDestroyed && _sceneObject is { IsDestroyed: false };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Runtime.Current.DestroyComponent(this);

    /// <summary>Called by the engine right after the component is attached, before any hook.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called by the engine when the component is removed for good.</summary>
    internal virtual void OnDetached()
    {
    }

    /// <summary>Called by the engine after the object is switched on or off in the hierarchy (not called for
    /// behaviours, which get their enable and disable hooks instead).</summary>
    internal virtual void OnActiveInHierarchyChanged(bool active)
    {
    }

    /// <summary>Called by the engine after the object's layer changed.</summary>
    internal virtual void OnLayerChanged()
    {
    }

    public override string ToString() => (_sceneObject?.Name ?? "(detached)") + " (" + GetType().Name + ")";
}
