namespace Zyq.Injection;

/// <summary>Process-wide holder of the one <see cref="Injector"/>.</summary>
public sealed class InjectionContainer
{
    public InjectionContainer()
    {
        Injector = new Injector();
    }

    /// <summary>The one container of the process. Replaced by <see cref="ReloadInstance"/>.</summary>
    public static InjectionContainer Instance { get; private set; } = new();

    public Injector Injector { get; }

    /// <summary>Replaces the container with a new one holding a new, empty registry. Runs once at process start.</summary>
    public static void ReloadInstance()
    {
        Instance = new InjectionContainer();
    }
}
