namespace Engine.Core;

/// <summary>
/// An object of the scene: a name, a physics layer, a transform, components and child objects.
/// A new object is an active root of the running scene. Switching an object off switches off its whole
/// subtree: behaviours there are disabled and their routines stop.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "SceneObject")
        : this(name, new Transform())
    {
    }

    /// <summary>Creates an object whose transform is a subclass (a UI rectangle, for instance).</summary>
    public SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        var runtime = Runtime.Current;
        Runtime = runtime;
        _components.Add(transform);
        transform.Attach(this);
        ActiveInHierarchy = true;
        runtime.AddRoot(this);
        runtime.NoteCreated(this);
    }

    private string _name = "";
    private string? _namePrefix;
    private int _nameNumber;

    public string Name
    {
        get
        {
            if (_namePrefix != null)
            {
                _name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_namePrefix}_{_nameNumber}");
                _namePrefix = null;
            }

            return _name;
        }
        set
        {
            _name = value;
            _namePrefix = null;
        }
    }

    /// <summary>
    /// Names the object "prefix_number" (the number in invariant digits), building the text only when the name is
    /// first read: a pooled clone renamed on every spawn makes no string unless someone looks.
    /// </summary>
    public void SetNumberedName(string prefix, int number)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        _namePrefix = prefix;
        _nameNumber = number;
    }

    /// <summary>Whether the name is <paramref name="name"/>, without building a numbered name not read yet.</summary>
    private bool HasName(string name)
    {
        if (_namePrefix == null)
        {
            return _name == name;
        }

        var prefix = _namePrefix;
        Span<char> digits = stackalloc char[11];
        _nameNumber.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        return name.Length == prefix.Length + 1 + written && name.StartsWith(prefix, StringComparison.Ordinal)
            && name[prefix.Length] == '_' && name.AsSpan(prefix.Length + 1).SequenceEqual(digits[..written]);
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layer of '" + Name + "' must be in 0..31.");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].OnLayerChanged();
            }
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True for roots marked with <see cref="DontDestroyOnLoad"/>.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    internal Runtime Runtime { get; }

    internal bool PendingDestroy { get; set; }

    internal List<Component> ComponentList => _components;

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    /// <summary>Adds a component. In a running scene its creation and enable hooks run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the components of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                t.SceneObject.AppendComponents(results);
            }
        }
    }

    /// <summary>Switches the object on or off. Its subtree follows: behaviours are enabled or disabled and,
    /// when switched off, their routines stop.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        UpdateActiveInHierarchy(parentActive && active);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject obj) => obj.Runtime.DestroyObject(obj);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects; '" + obj.Name + "' has a parent.");
            return;
        }

        obj.SurvivesSceneLoad = true;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, in hierarchy order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, in hierarchy order.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].CollectInChildren(results, includeInactive);
        }
    }

    public static SceneObject? FindByName(string name)
    {
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].FindInSubtree(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void OnParentChanged()
    {
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        UpdateActiveInHierarchy(parentActive && _activeSelf);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add " + component.GetType().Name + " to destroyed object '" + Name + "'.");
        }

        if (component is Transform)
        {
            throw new InvalidOperationException("'" + Name + "' already has its transform; a second one cannot be added.");
        }

        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour)
        {
            Runtime.OnBehaviourAdded(behaviour);
        }
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        AppendComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
        }
    }

    private SceneObject? FindInSubtree(string name)
    {
        if (HasName(name))
        {
            return this;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.FindInSubtree(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private void UpdateActiveInHierarchy(bool active)
    {
        if (ActiveInHierarchy == active)
        {
            return;
        }

        // Flags of the whole subtree change first, then the hooks run parent first, so a hook that looks
        // at its children already sees them switched on or off.
        var changed = Runtime.RentObjectList();
        CollectActivityChange(active, changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var obj = changed[i];
            if (obj.ActiveInHierarchy == active && !obj.IsDestroyed)
            {
                Runtime.OnObjectActivityChanged(obj, active);
            }
        }

        Runtime.ReturnObjectList(changed);
    }

    private void CollectActivityChange(bool active, List<SceneObject> changed)
    {
        if (ActiveInHierarchy == active)
        {
            return;
        }

        ActiveInHierarchy = active;
        changed.Add(this);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            child.CollectActivityChange(child._activeSelf && active, changed);
        }
    }
}
