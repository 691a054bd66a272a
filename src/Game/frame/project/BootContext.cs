using Engine.Core;
using Zyq.ContextManagement;
using Zyq.Injection;
using Zyq.Kovalin;

namespace Project;

/// <summary>The boot scene's context: starts the boot manager, which hands over to the home scene.</summary>
public sealed class BootContext : InjectContext
{
    protected override void OnInjectStart() => Instantiate<BootManager>();
}

/// <summary>Initialises the publisher services, then loads "HomeScene".</summary>
public sealed class BootManager : IInjectionReady
{
    public const string NextScene = "HomeScene";

    [Inject]
    private IKovalin? _kovalin = null;

    public void OnReady()
    {
        var kovalin = _kovalin ?? throw new InvalidOperationException("BootManager was made ready without the publisher services.");
        kovalin.Initialize(() =>
        {
            // The completion may arrive from a service callback: the load is always issued on the main thread.
            if (MainThread.IsMainThread)
            {
                SceneManager.LoadScene(NextScene);
            }
            else
            {
                MainThread.Post(() => SceneManager.LoadScene(NextScene));
            }
        });
    }
}
