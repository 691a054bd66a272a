using Engine.Core;

namespace Zyq.Injection;

/// <summary>Holder of the one <see cref="Injector"/> of the running engine (a new host starts with an empty one).</summary>
public sealed class InjectionContainer
{
    public InjectionContainer()
    {
        Injector = new Injector();
    }

    /// <summary>The one container of the running engine. Replaced by <see cref="ReloadInstance"/>.</summary>
    public static InjectionContainer Instance => Runtime.Current.Service<InjectionContainer>();

    public Injector Injector { get; }

    /// <summary>Replaces the container with a new one holding a new, empty registry. Runs once at start-up.</summary>
    public static void ReloadInstance() => Runtime.Current.SetService(new InjectionContainer());
}
