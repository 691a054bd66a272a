/*
 * Checks how a UIFrame creates, stacks, opens, closes and injects the screens listed in its
 * settings. Each test builds settings from screen and canvas templates, initialises a frame with
 * them and then drives it through Open, Close and Get. The small screen classes record their own
 * hooks or parameters, so order can be read from a list afterwards, while a log capture counts the
 * warnings. The host is created before each test and stepped only where destruction has to take
 * effect.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.UiFramework.Tests;

/// <summary>
/// Left unsealed so that ScreenB and ScreenC can share its logging; the inheritance also lets a
/// test show that a lookup does not accept a subclass.
/// </summary>
public class ScreenA : UIScreen
{
    public List<string> Log { get; } = [];

    protected override void OnCreated() => Log.Add("created");

    protected override void OnOpened() => Log.Add("opened");

    protected override void OnClosed() => Log.Add("closed");
}

public sealed class ScreenB : ScreenA;

public sealed class ScreenC : ScreenA;

/// <summary>
/// Copies the parameter inside OnOpened, so the right value there proves that it was set before the
/// hook ran. The starting -1 marks a screen that was never opened.
/// </summary>
public sealed class ScoreScreen : UIScreen<int>
{
    public int OpenedWith { get; private set; } = -1;

    protected override void OnOpened() => OpenedWith = Parameters;
}

public sealed class Clock
{
    public int Ticks { get; set; }
}

public sealed class ClockScreen : InjectedUIScreen<string>
{
    /// <summary>
    /// Assigned by the injector, not by this class, and stays null until the screen has been
    /// injected.
    /// </summary>
    [Zyq.Injection.Inject]
    private Clock? _clock = null;

    public Clock? Injected => _clock;
}

[Collection("Engine")]
public sealed class UIFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });
    private readonly LogCapture _log = new();

    /// <summary>
    /// The log capture is released before the host, the reverse of the order in which they were
    /// created.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The factory runs whenever the frame needs an instance, so a screen that is destroyed and
    /// reopened gets a new object.
    /// </summary>
    private static Template<T> ScreenTemplate<T>() where T : UIScreen, new() =>
        new(typeof(T).Name, () => UiObjects.Create(typeof(T).Name).AddComponent<T>());

    private static Template<Canvas> CanvasTemplate() => new("Canvas", () => Canvas.Create("Canvas"));

    /// <summary>
    /// The order of the arguments is the order in which the settings hold the screens, and the
    /// stacking test depends on it.
    /// </summary>
    private static UISettingsData Settings(params UIScreenConfigData[] screens)
    {
        var settings = new UISettingsData { CanvasRoot = CanvasTemplate() };
        foreach (var screen in screens)
        {
            settings.Add(screen);
        }

        return settings;
    }

    private static UIFrame Frame(UISettingsData settings, Camera? camera = null)
    {
        var frame = new UIFrame();
        frame.Initialize(settings, camera);
        return frame;
    }

    [Fact]
    public void Screens_CreatedInAnyOrder_StayStackedInSettingsOrder()
    {
        // Only ScreenB is created during Initialize; the other two wait for their first Open.
        // Opening C before A then makes the creation order B, C, A, which differs from the
        // expected stacking.
        var frame = Frame(Settings(
            UIScreenConfigData.For(ScreenTemplate<ScreenA>(), createOnOpen: true),
            UIScreenConfigData.For(ScreenTemplate<ScreenB>()),
            UIScreenConfigData.For(ScreenTemplate<ScreenC>(), createOnOpen: true)));

        Assert.Equal(UIFrame.CanvasRootName, frame.CanvasRoot!.Name);
        Assert.False(frame.Get<ScreenB>().IsOpened);
        Assert.Equal(["created"], frame.Get<ScreenB>().Log);

        frame.Open<ScreenC>();
        frame.Open<ScreenA>();

        var canvas = frame.CanvasRoot.Transform;
        // Sibling order under the canvas is the stacking order, so the child types are read from
        // first to last.
        var order = Enumerable.Range(0, canvas.ChildCount).Select(i => canvas.GetChild(i).GetComponent<UIScreen>()!.GetType()).ToArray();
        Assert.Equal([typeof(ScreenA), typeof(ScreenB), typeof(ScreenC)], order);
    }

    [Fact]
    public void OpenAndClose_CalledOnceOrTwice_RaiseFrameEventsBeforeScreenHooksAndTwiceOnlyWarns()
    {
        var frame = Frame(Settings(UIScreenConfigData.For(ScreenTemplate<ScreenA>())));
        var screen = frame.Get<ScreenA>();
        // The frame's events write to the screen's own log, which puts both sources in one list
        // and makes their relative order visible.
        frame.OnOpened += s => screen.Log.Add("frame opened " + s.GetType().Name);
        frame.OnClosed += s => screen.Log.Add("frame closed " + s.GetType().Name);

        Assert.Same(screen, frame.Open<ScreenA>());
        // The repeated Open adds a warning but no log entry, and so does the second close, made
        // through the screen instead of the frame.
        frame.Open<ScreenA>();
        Assert.True(screen.IsOpened && screen.SceneObject.ActiveSelf);
        frame.Close<ScreenA>();
        screen.Close();

        Assert.Equal(["created", "frame opened ScreenA", "opened", "frame closed ScreenA", "closed"], screen.Log);
        Assert.Equal(1, _log.Count(LogLevel.Warning, "UIScreen " + typeof(ScreenA).FullName + " already opened"));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "UIScreen " + typeof(ScreenA).FullName + " already closed"));
        Assert.False(screen.IsOpened);
    }

    [Fact]
    public void DestroyOnCloseScreen_ClosedThenOpened_IsGoneThenFresh()
    {
        var frame = Frame(Settings(UIScreenConfigData.For(ScreenTemplate<ScreenA>(), destroyOnClose: true)));
        var first = frame.Open<ScreenA>();
        var closedSeen = new List<UIScreen>();
        frame.OnClosed += closedSeen.Add;

        frame.Close<ScreenA>();
        Assert.Equal([first], closedSeen);
        // The frame forgets the screen as soon as it closes, before any step. The object itself is
        // checked for destruction only after the next frame.
        var error = Assert.Throws<InvalidOperationException>(() => frame.Get<ScreenA>());
        Assert.Equal("UIScreen " + typeof(ScreenA).FullName + " is not created", error.Message);
        _host.Step();
        Assert.True(first.SceneObject.IsDestroyed);

        var second = frame.Open<ScreenA>();
        Assert.NotSame(first, second);
        Assert.True(second.IsOpened);
        // The new instance starts with an empty log, so it contains its own creation and opening
        // and nothing of the first screen's life.
        Assert.Equal(["created", "opened"], second.Log);
    }

    [Fact]
    public void Frame_Misused_FailsWithItsMessages()
    {
        var frame = Frame(Settings(UIScreenConfigData.For(ScreenTemplate<ScreenA>(), createOnOpen: true)));

        // ScreenA is in the settings but has never been opened, so there is no instance to close,
        // and Close reports it as not registered.
        var neverCreated = Assert.Throws<InvalidOperationException>(() => frame.Close<ScreenA>());
        Assert.Equal("UIScreen " + typeof(ScreenA).FullName + " is not registered", neverCreated.Message);
        var unregistered = Assert.Throws<InvalidOperationException>(() => frame.Open<ScreenB>());
        Assert.Equal("UIScreen " + typeof(ScreenB).FullName + " is not registered", unregistered.Message);
        Assert.Throws<InvalidOperationException>(() => frame.Close(typeof(ScreenC)));

        var noCanvas = Assert.Throws<InvalidOperationException>(() => new UIFrame().Initialize(new UISettingsData(), null));
        Assert.Equal("A Canvas root needs to be provided in data", noCanvas.Message);

        // The settings accept the same screen type twice; it is Initialize that throws, which is
        // why only that call sits in the assertion.
        var twice = Settings(UIScreenConfigData.For(ScreenTemplate<ScreenA>()), UIScreenConfigData.For(ScreenTemplate<ScreenA>()));
        Assert.Throws<ArgumentException>(() => new UIFrame().Initialize(twice, null));
    }

    [Fact]
    public void Screens_OpenedByClassWithParameters_MatchExactlyAndGetParametersFirst()
    {
        var frame = Frame(Settings(
            UIScreenConfigData.For(ScreenTemplate<ScreenB>()),
            UIScreenConfigData.For(ScreenTemplate<ScoreScreen>(), createOnOpen: true)));

        Assert.Throws<InvalidOperationException>(() => frame.Get<ScreenA>()); // ScreenB derives from ScreenA, but keys are exact
        var score = frame.Open<ScoreScreen, int>(42);
        Assert.Equal(42, score.OpenedWith);
    }

    [Fact]
    public void InjectedScreen_Opened_IsInjectedAfterItsParametersAreSet()
    {
        // Comes before the bind, so that the clock is bound in the instance that is current when
        // the screen is opened.
        Zyq.Injection.InjectionContainer.ReloadInstance();
        var clock = new Clock();
        Zyq.Injection.InjectionContainer.Instance.Injector.Bind<Clock>(clock);
        var frame = Frame(Settings(UIScreenConfigData.For(ScreenTemplate<ClockScreen>())));
        // The screen already exists at this point, which shows that creating it does not inject
        // it; opening it does.
        Assert.Null(frame.Get<ClockScreen>().Injected);

        var screen = frame.Open<ClockScreen, string>("noon");
        Assert.Same(clock, screen.Injected);
        Assert.Equal("noon", screen.Parameters);
    }

    [Fact]
    public void FrameCanvas_WithOrWithoutACamera_IsInCameraSpaceAtThePlaneDistanceOrLeft()
    {
        // With a camera, the frame switches the canvas to camera space and applies the plane
        // distance from the settings.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var withCamera = Frame(new UISettingsData { CanvasRoot = CanvasTemplate(), PlaneDistance = 0.5f }, camera);
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, withCamera.CanvasRoot!.RenderMode);
        Assert.Same(camera, withCamera.CanvasRoot.WorldCamera);
        Assert.Equal(0.5f, withCamera.CanvasRoot.PlaneDistance);

        var template = new Template<Canvas>("Custom", () =>
        {
            var canvas = Canvas.Create("Canvas");
            // A distance unlike any in the settings, so the later check can tell that a frame
            // without a camera left the canvas as the template made it.
            canvas.PlaneDistance = 7f;
            return canvas;
        });
        var without = Frame(new UISettingsData { CanvasRoot = template });
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, without.CanvasRoot!.RenderMode);
        Assert.Equal(7f, without.CanvasRoot.PlaneDistance);
        Assert.Null(without.CanvasRoot.WorldCamera);
    }
}
