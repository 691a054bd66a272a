using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.UiFramework;

/// <summary>One entry of a scene's screen list: the screen template and when its instance exists.</summary>
public sealed class UIScreenConfigData
{
    private UIScreenConfigData(Template template, Type screenType)
    {
        UIScreen = template;
        ScreenType = screenType;
    }

    /// <summary>The screen template; its root carries the screen component.</summary>
    public Template UIScreen { get; }

    /// <summary>The template's screen class: the key the frame opens, gets and closes it by.</summary>
    public Type ScreenType { get; }

    /// <summary>False: created when the frame is initialised. True: created on the first open.</summary>
    public bool CreateOnOpen { get; init; }

    /// <summary>Destroy the instance each time it closes.</summary>
    public bool DestroyOnClose { get; init; }

    public static UIScreenConfigData For<T>(Template<T> template, bool createOnOpen = false, bool destroyOnClose = false) where T : UIScreen =>
        new(template ?? throw new ArgumentNullException(nameof(template)), typeof(T)) { CreateOnOpen = createOnOpen, DestroyOnClose = destroyOnClose };
}

/// <summary>The screen settings of a scene: the canvas template and the ordered screen list (the order is the stacking order).</summary>
public sealed class UISettingsData
{
    private readonly List<UIScreenConfigData> _screens = [];

    public Template<Canvas>? CanvasRoot { get; init; }

    /// <summary>Distance of the canvas from the camera when a camera is given.</summary>
    public float PlaneDistance { get; init; } = 0.35f;

    /// <summary>Later entries are drawn above earlier ones.</summary>
    public IReadOnlyList<UIScreenConfigData> Screens => _screens;

    public UISettingsData Add(UIScreenConfigData screen)
    {
        _screens.Add(screen);
        return this;
    }
}

/// <summary>
/// The screen manager of one scene: owns the scene's canvas, knows which screens the scene may show,
/// creates them up front or on first open, opens and closes them by class, keeps them stacked in the
/// settings order, and destroys on close the ones configured so.
/// </summary>
public sealed class UIFrame
{
    public const string CanvasRootName = "[UIFrame]";

    private readonly Dictionary<Type, UIScreenConfigData> _registeredScreens = [];
    private readonly Dictionary<Type, UIScreen> _createdScreens = [];
    private UISettingsData? _settingsData;
    private Canvas? _canvasRoot;

    public event Action<UIScreen>? OnOpened;

    public event Action<UIScreen>? OnClosed;

    /// <summary>The canvas instance (after <see cref="Initialize"/>).</summary>
    public Canvas? CanvasRoot => _canvasRoot;

    /// <summary>Builds the canvas and registers the screens; <paramref name="camera"/> may be null.</summary>
    public void Initialize(UISettingsData settingsData, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(settingsData);
        if (settingsData.CanvasRoot == null)
        {
            throw new InvalidOperationException("A Canvas root needs to be provided in data");
        }

        _settingsData = settingsData;
        _canvasRoot = settingsData.CanvasRoot.Instantiate();
        _canvasRoot.SceneObject.Name = CanvasRootName;
        if (camera != null)
        {
            _canvasRoot.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            _canvasRoot.WorldCamera = camera;
            _canvasRoot.PlaneDistance = settingsData.PlaneDistance;
        }

        foreach (var entry in settingsData.Screens)
        {
            if (!_registeredScreens.TryAdd(entry.ScreenType, entry))
            {
                throw new ArgumentException(string.Format("UIScreen {0} is registered twice in the UI settings", entry.ScreenType.FullName));
            }

            if (!entry.CreateOnOpen)
            {
                CreateScreen(entry);
            }
        }
    }

    /// <summary>Gets or creates the <typeparamref name="T"/> screen, opens it and returns it.</summary>
    public T Open<T>() where T : UIScreen
    {
        var screen = GetOrCreateScreen<T>();
        screen.Open();
        return screen;
    }

    /// <summary>Same as <see cref="Open{T}()"/> for a screen with an argument; sets its parameters before opening.</summary>
    public T Open<T, TParameters>(TParameters parameters) where T : UIScreen<TParameters>
    {
        var screen = GetOrCreateScreen<T>();
        screen.Parameters = parameters;
        screen.Open();
        return screen;
    }

    /// <summary>The created <typeparamref name="T"/> screen; an error when there is none.</summary>
    public T Get<T>() where T : UIScreen =>
        _createdScreens.TryGetValue(typeof(T), out var screen)
            ? (T)screen
            : throw new InvalidOperationException(string.Format("UIScreen {0} is not created", typeof(T).FullName));

    public void Close<T>() where T : UIScreen => Close(typeof(T));

    /// <summary>Closes the created screen of class <paramref name="type"/>; an error when none is created.</summary>
    public void Close(Type type)
    {
        if (!_createdScreens.TryGetValue(type, out var screen))
        {
            throw new InvalidOperationException(string.Format("UIScreen {0} is not registered", type.FullName));
        }

        screen.Close();
    }

    internal T GetOrCreateScreen<T>() where T : UIScreen
    {
        if (_createdScreens.TryGetValue(typeof(T), out var created))
        {
            return (T)created;
        }

        if (!_registeredScreens.TryGetValue(typeof(T), out var entry))
        {
            throw new InvalidOperationException(string.Format("UIScreen {0} is not registered", typeof(T).FullName));
        }

        return (T)CreateScreen(entry);
    }

    internal UIScreen CreateScreen(UIScreenConfigData entry)
    {
        var canvas = _canvasRoot ?? throw new InvalidOperationException("UIFrame is not initialised: call Initialize first.");
        var root = entry.UIScreen.InstantiateObject(canvas.Transform);
        var screen = root.GetComponent<UIScreen>();
        if (screen == null || screen.GetType() != entry.ScreenType)
        {
            SceneObject.Destroy(root);
            throw new InvalidOperationException(string.Format(
                "Screen template '{0}' has no {1} at its root", entry.UIScreen.Name, entry.ScreenType.FullName));
        }

        screen.OnOpenEvent += HandleOpened;
        screen.OnCloseEvent += HandleClosed;
        root.SetActive(false);
        _createdScreens[entry.ScreenType] = screen;
        RestoreStacking();
        screen.Create();
        return screen;
    }

    /// <summary>Puts the created screens in settings order among the canvas's children, whatever order they were created in.</summary>
    private void RestoreStacking()
    {
        foreach (var entry in _settingsData!.Screens)
        {
            if (_createdScreens.TryGetValue(entry.ScreenType, out var screen))
            {
                screen.Transform.SetAsLastSibling();
            }
        }
    }

    private void HandleOpened(UIScreen screen) => OnOpened?.Invoke(screen);

    private void HandleClosed(UIScreen screen)
    {
        var type = screen.GetType();
        if (_registeredScreens.TryGetValue(type, out var entry) && entry.DestroyOnClose)
        {
            screen.OnOpenEvent -= HandleOpened;
            screen.OnCloseEvent -= HandleClosed;
            SceneObject.Destroy(screen.SceneObject);
            _createdScreens.Remove(type);
        }

        OnClosed?.Invoke(screen);
    }
}
