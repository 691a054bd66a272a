using Engine.Core;
using Zyq.Injection;

namespace Zyq.UiFramework;

/// <summary>
/// The base of every screen: a component at the root of a screen template. A screen is open while its
/// scene object is active. <see cref="OnCreated"/> runs once when the screen's frame creates it (or through
/// <see cref="Create"/>); it is not the engine's creation hook, which a screen does not use.
/// </summary>
public abstract class UIScreen : Behaviour
{
    public event Action<UIScreen>? OnOpenEvent;

    public event Action<UIScreen>? OnCloseEvent;

    public bool IsOpened { get; private set; }

    /// <summary>Shows the screen. A screen that is already open only logs a warning.</summary>
    public void Open()
    {
        if (SceneObject.ActiveSelf)
        {
            Debug.LogWarning(string.Format("UIScreen {0} already opened", GetType().FullName));
            return;
        }

        SceneObject.SetActive(true);
        IsOpened = true;
        OnOpenEvent?.Invoke(this);
        OnOpened();
    }

    /// <summary>Hides the screen. A screen that is already closed only logs a warning.</summary>
    public void Close()
    {
        if (!SceneObject.ActiveSelf)
        {
            Debug.LogWarning(string.Format("UIScreen {0} already closed", GetType().FullName));
            return;
        }

        SceneObject.SetActive(false);
        IsOpened = false;
        OnCloseEvent?.Invoke(this);
        OnClosed();
    }

    /// <summary>Runs <see cref="OnCreated"/> only.</summary>
    public void Create() => OnCreated();

    /// <summary>Runs once when the screen instance is created by its frame.</summary>
    protected new virtual void OnCreated()
    {
    }

    /// <summary>Runs after every open, after the open notifications.</summary>
    protected virtual void OnOpened()
    {
    }

    /// <summary>Runs after every close, after the close notifications.</summary>
    protected virtual void OnClosed()
    {
    }
}

/// <summary>A screen opened with an argument.</summary>
public abstract class UIScreen<T> : UIScreen
{
    /// <summary>The argument of the latest open with parameters.</summary>
    public T? Parameters { get; set; }
}

/// <summary>A screen that injects itself through the process-wide registry on every open.</summary>
public abstract class InjectedUIScreen : UIScreen
{
    protected override void OnOpened() => InjectionContainer.Instance.Injector.Inject(this);
}

/// <summary>A screen with an argument that injects itself on every open (after the base open work).</summary>
public abstract class InjectedUIScreen<T> : UIScreen<T>
{
    protected override void OnOpened()
    {
        base.OnOpened();
        InjectionContainer.Instance.Injector.Inject(this);
    }
}
