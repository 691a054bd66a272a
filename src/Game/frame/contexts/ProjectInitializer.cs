using Engine.Core;

namespace Zyq.ContextManagement;

/// <summary>
/// Creates the process-wide context from the resource "ProjectContext" the first time any context comes
/// to life, and again after that context's object was destroyed.
/// </summary>
public sealed class ProjectInitializer
{
    public const string ProjectFilename = "ProjectContext";

    private bool _initialized;
    private SceneObject? _projectContext;

    /// <summary>The initializer of the running engine (a new host starts with a fresh one).</summary>
    public static ProjectInitializer Instance => Runtime.Current.Service<ProjectInitializer>();

    /// <summary>The live process-wide context object, or null.</summary>
    public SceneObject? ProjectContextObject => _projectContext;

    /// <summary>Installs a fresh initializer; runs once at start-up, before the first scene loads.</summary>
    public static void ReloadInstance() => Runtime.Current.SetService(new ProjectInitializer());

    /// <summary>
    /// Makes sure the process-wide context exists, then calls <paramref name="onComplete"/>. The
    /// process-wide context is created (and set up, by its own creation hook) before this returns.
    /// </summary>
    public void Initialize(Action? onComplete)
    {
        if (!_initialized)
        {
            var template = Resources.Load(ProjectFilename)
                ?? throw new InvalidOperationException("Cannot find ProjectContext file in Resources");

            // Set first: the new context's own creation hook calls back in here and must find it set.
            _initialized = true;
            _projectContext = template.InstantiateObject();
            SceneObject.DontDestroyOnLoad(_projectContext);
        }

        onComplete?.Invoke();
    }

    public void NotifyContextDestroyed(SceneObject context)
    {
        if (!ReferenceEquals(context, _projectContext))
        {
            return;
        }

        _projectContext = null;
        _initialized = false;
    }
}
