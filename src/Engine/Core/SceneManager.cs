namespace Engine.Core;

/// <summary>
/// Scenes by name. A scene is built by a registered builder; <see cref="LoadScene"/> takes effect at the
/// end of the frame: every root object not marked to survive is destroyed, then the new scene is built.
/// </summary>
public static class SceneManager
{
    public static void Register(string name, Action build) => Runtime.Current.Scenes.Register(name, build);

    public static bool IsRegistered(string name) => Runtime.Current.Scenes.IsRegistered(name);

    /// <summary>The names of the registered scenes, in registration order.</summary>
    public static IReadOnlyCollection<string> RegisteredNames => Runtime.Current.Scenes.Names;

    /// <summary>Requests a scene load at the end of the current frame. A later request in the same frame wins.</summary>
    public static void LoadScene(string name) => Runtime.Current.Scenes.Request(name);

    /// <summary>The scene most recently built, or null before the first.</summary>
    public static string? ActiveSceneName => Runtime.Current.Scenes.Active;

    /// <summary>The scene requested and not yet loaded, or null.</summary>
    public static string? PendingSceneName => Runtime.Current.Scenes.Pending;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => Runtime.Current.Scenes.Loaded += value;
        remove => Runtime.Current.Scenes.Loaded -= value;
    }
}

internal sealed class SceneRegistry
{
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);

    public string? Active { get; private set; }

    public string? Pending { get; private set; }

    public event Action<string>? Loaded;

    public void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Request(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new InvalidOperationException("Scene '" + name + "' is not registered; known scenes: " + string.Join(", ", _builders.Keys.Order()) + ".");
        }

        Pending = name;
    }

    public void LoadPending(Runtime runtime)
    {
        var name = Pending;
        if (name == null)
        {
            return;
        }

        Pending = null;
        runtime.ProcessDestroys();
        var roots = runtime.Roots.ToArray();
        foreach (var root in roots)
        {
            if (!root.SurvivesSceneLoad)
            {
                runtime.DestroyNow(root);
            }
        }

        var mark = runtime.BeginConstruction();
        try
        {
            _builders[name]();
        }
        catch (Exception e)
        {
            runtime.AbortConstruction(mark);
            throw new InvalidOperationException("Scene '" + name + "' failed to build: " + e.Message, e);
        }

        Active = name;
        runtime.EndConstruction();
        Loaded?.Invoke(name);
    }
}
