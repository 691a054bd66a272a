using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A named builder of an object hierarchy. Instantiating runs the builder inside a construction scope:
/// the hooks of the new behaviours run only once the whole hierarchy exists (and is placed under its
/// parent). Templates are compared by identity, so pools can key on them.
/// </summary>
public abstract class Template
{
    protected Template(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("A template needs a name.", nameof(name));
        }

        Name = name;
    }

    public string Name { get; }

    /// <summary>Creates a copy of the hierarchy, optionally under <paramref name="parent"/> (keeping its local values).</summary>
    public SceneObject InstantiateObject(Transform? parent = null) => Build(parent, null, null).SceneObject;

    public override string ToString() => "Template '" + Name + "'";

    protected abstract Component BuildRoot();

    protected Component Build(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var runtime = Runtime.Current;
        var mark = runtime.BeginConstruction();
        Component root;
        try
        {
            root = BuildRoot();
            if (parent != null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                root.Transform.Rotation = rotation.Value;
            }
        }
        catch (Exception e)
        {
            runtime.AbortConstruction(mark);
            throw new InvalidOperationException("Template '" + Name + "' failed to build: " + e.Message, e);
        }

        runtime.EndConstruction();
        return root;
    }
}

/// <summary>A template whose root object carries a <typeparamref name="T"/>, returned by <see cref="Instantiate(Transform?)"/>.</summary>
public sealed class Template<T>(string name, Func<T> build) : Template(name)
    where T : Component
{
    public T Instantiate(Transform? parent = null) => (T)Build(parent, null, null);

    public T Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => (T)Build(parent, position, rotation);

    protected override Component BuildRoot()
    {
        var root = build();
        if (root == null)
        {
            throw new InvalidOperationException("Template '" + Name + "' built no root component.");
        }

        return root;
    }
}

/// <summary>The application's resources: templates found by name (for example "ProjectContext").</summary>
public static class Resources
{
    public static void Register(Template template) => Runtime.Current.ResourceTable.Register(template);

    public static Template? Load(string name) => Runtime.Current.ResourceTable.Find(name);

    /// <summary>The template registered under <paramref name="name"/> whose root carries a <typeparamref name="T"/>, or null.</summary>
    public static Template<T>? Load<T>(string name) where T : Component => Load(name) as Template<T>;
}

internal sealed class ResourceRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public void Register(Template template)
    {
        if (_templates.TryGetValue(template.Name, out var existing) && !ReferenceEquals(existing, template))
        {
            throw new InvalidOperationException("A different template named '" + template.Name + "' is already registered in the resources.");
        }

        _templates[template.Name] = template;
    }

    public Template? Find(string name) => _templates.GetValueOrDefault(name);
}
