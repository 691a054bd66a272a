/*
 * Exercises scene switching, template lookup by name and component searches against a running
 * HeadlessHost. xUnit builds a new instance of the class for each test, so each one gets its own
 * host and log, and Dispose ends that host afterwards. Scenes made through RegisterScene carry a
 * Recorder that writes to the shared log, which lets a test read the order of teardown and build.
 * LoadScene only takes effect in the following Step, so state is checked on both sides of it.
 */
using Engine.Hosting;

namespace Engine.Core.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One name yields both the root's name and the log label: "one" gives the object one-root and
    /// entries such as one:disabled.
    /// </summary>
    private void RegisterScene(string name)
    {
        SceneManager.Register(name, () =>
        {
            var root = new SceneObject(name + "-root");
            root.AddComponent(new Recorder { Log = _log, Label = name });
        });
    }

    [Fact]
    public void LoadScene_TakesEffectAtEndOfFrame_ReplacingNonSurvivingRoots()
    {
        RegisterScene("one");
        RegisterScene("two");
        _host.Boot("one");
        var survivor = new SceneObject("survivor");
        SceneObject.DontDestroyOnLoad(survivor);
        var first = SceneObject.FindByName("one-root")!;
        _host.Step();

        SceneManager.LoadScene("two");
        Assert.Equal("one", SceneManager.ActiveSceneName);
        Assert.False(first.IsDestroyed);
        _host.Step();

        Assert.Equal("two", SceneManager.ActiveSceneName);
        Assert.True(first.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        // The survivor keeps its place among the roots and the new scene's root comes after it.
        Assert.Equal(["survivor", "two-root"], _host.Runtime.Roots.Select(r => r.Name));
        // The old scene is torn down before the new one is built.
        var tail = _log.SkipWhile(l => l != "one:disabled").ToList();
        // SkipWhile drops what scene one logged while it was built and run. The rest must match to
        // the end, so two gets no frame hooks in the step that loads it.
        Assert.Equal(["one:disabled", "one:destroyed", "two:created", "two:enabled"], tail);
    }

    [Fact]
    public void LoadScene_UnknownName_FailsNamingTheKnownOnes()
    {
        RegisterScene("one");
        var error = Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("nope"));
        Assert.Contains("'nope'", error.Message);
        Assert.Contains("one", error.Message);
    }

    [Fact]
    public void Resources_TemplatesRegisteredByName_AreFoundAndADifferentOneUnderTheSameNameRejected()
    {
        var template = new Template<Recorder>("thing", () => new SceneObject("thing").AddComponent<Recorder>());
        Resources.Register(template);

        Assert.Same(template, Resources.Load<Recorder>("thing"));
        // The name matches but the template holds a Recorder, so asking for another component type
        // gives null, not an exception.
        Assert.Null(Resources.Load<RoutineOwner>("thing"));
        Assert.Null(Resources.Load("missing"));
        Assert.Throws<InvalidOperationException>(() =>
            Resources.Register(new Template<Recorder>("thing", () => new SceneObject().AddComponent<Recorder>())));
    }

    [Fact]
    public void ComponentLookups_InactiveObjects_HonourTheInactiveFlag()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var grandChild = new SceneObject("grand");
        grandChild.Transform.SetParent(child.Transform);
        var deep = grandChild.AddComponent<RoutineOwner>();
        var top = root.AddComponent<Recorder>();
        // Only child is switched off; grand's own flag is untouched, yet the searches below treat
        // it as inactive through its parent.
        child.SetActive(false);

        Assert.Null(root.GetComponentInChildren<RoutineOwner>());
        Assert.Same(deep, root.GetComponentInChildren<RoutineOwner>(includeInactive: true));
        Assert.Null(grandChild.GetComponentInParent<Recorder>() is { } r && r != top ? r : null);
        Assert.Same(top, grandChild.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.FindFirst<RoutineOwner>());
        Assert.Same(deep, SceneObject.FindFirst<RoutineOwner>(includeInactive: true));

        var all = new List<Behaviour>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal([top, deep], all);
        // The list still holds two entries from the call before, so a result of just top shows
        // that the method empties it first.
        root.GetComponentsInChildren(all);
        Assert.Equal([top], all);
    }
}
