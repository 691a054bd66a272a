/*
 * Sends scripted pointer input through a headless engine and checks which widget receives it when
 * buttons overlap, canvases are sorted, masks or groups intervene, or a handler is switched off
 * during a press. Button tests wrap their buttons in Logged, which writes events to _log as
 * "name:event", and compare that list after Click or after separate down, move and up calls.
 * PointerProbe writes to the same list once a test hands it over. Order in the log matters,
 * because the comparisons are made on whole sequences.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using static Engine.UI.Tests.UiTestKit;

namespace Engine.UI.Tests;

public class PointerRoutingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });
    /// <summary>
    /// Field initialisers run from top to bottom, so the host above is up before the canvas is
    /// created. Keep this order.
    /// </summary>
    private readonly Canvas _canvas = Canvas.Create("Canvas");
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Subscribes to the three button events and returns the same button, so a call can wrap its
    /// creation. A click is expected after the up event, not in place of it.
    /// </summary>
    private Button Logged(Button button)
    {
        button.OnClick += () => _log.Add(button.Name + ":click");
        button.OnPointerDown += _ => _log.Add(button.Name + ":down");
        button.OnPointerUp += _ => _log.Add(button.Name + ":up");
        return button;
    }

    /// <summary>
    /// Scripts a press and release at one point, then runs enough frames for both to be handled
    /// before the caller looks at _log.
    /// </summary>
    private void Click(float x, float y)
    {
        _host.Input.Click(new Vector2(x, y));
        _host.RunFrames(3);
    }

    [Theory]
    [InlineData(150f, 150f, "front")] // where the two overlap, the later sibling is drawn on top
    [InlineData(60f, 60f, "back")]
    [InlineData(240f, 240f, "front")]
    [InlineData(400f, 400f, null)]
    public void Click_ButtonsOverlap_GoesToTheTopmostUnderThePointer(float x, float y, string? expected)
    {
        // "back" covers 50..200 on both axes and "front" 100..250. So 150 lies in both, 60 only in
        // "back", 240 only in "front", and 400 in neither, where the log must stay empty.
        Logged(Button("back", _canvas.Transform, new Vector2(50, 50), new Vector2(150, 150)));
        Logged(Button("front", _canvas.Transform, new Vector2(100, 100), new Vector2(150, 150)));

        Click(x, y);

        Assert.Equal(expected == null ? [] : new[] { expected + ":down", expected + ":up", expected + ":click" }, _log);
    }

    [Fact]
    public void Press_OnALabelChildOrANonRaycastOverlay_ReachesTheButton()
    {
        var button = Logged(Button("button", _canvas.Transform, new Vector2(50, 50), new Vector2(200, 80)));
        // The caption covers x 60..240, y 60..120, so the click at (100, 80) hits the label first.
        // The label handles no press itself, and the event has to climb to its parent button.
        At(UiObjects.Create<Label>("caption", button.Transform), new Vector2(10, 10), new Vector2(180, 60)).Text = "Play";
        var glass = At(UiObjects.Create<Image>("glass", _canvas.Transform), Vector2.Zero, new Vector2(540, 960));
        // The glass covers the click point and is the later sibling, so it would catch the press
        // if it still took part in raycasts.
        glass.RaycastTarget = false;

        Click(100, 80);

        Assert.Equal(["button:down", "button:up", "button:click"], _log);
    }

    [Fact]
    public void Release_AwayFromThePressedButton_IsNoClickForEither()
    {
        Logged(Button("a", _canvas.Transform, new Vector2(0, 0), new Vector2(100, 100)));
        Logged(Button("b", _canvas.Transform, new Vector2(200, 0), new Vector2(100, 100)));

        _host.Input.PointerDown(new Vector2(50, 50));
        // Moves from "a" (x 0..100) onto "b" (x 200..300) while pressed. The up event still goes
        // to "a", which took the press; a click needs press and release on the same button, so
        // neither gets one.
        _host.Input.PointerMove(new Vector2(250, 50));
        _host.Input.PointerUp(new Vector2(250, 50));
        _host.RunFrames(4);

        Assert.Equal(["a:down", "a:up"], _log);
    }

    [Fact]
    public void DisabledButton_OnTop_SwallowsThePressAndLooksDisabled()
    {
        Logged(Button("under", _canvas.Transform, new Vector2(0, 0), new Vector2(200, 200)));
        var top = Logged(Button("top", _canvas.Transform, new Vector2(50, 50), new Vector2(100, 100)));
        // A button that is not interactable logs nothing but still blocks: "under" also covers
        // (100, 100) and must not get the press in its place.
        top.Interactable = false;

        Click(100, 100);

        Assert.Empty(_log);
        Assert.Equal(top.DisabledTint, top.TargetGraphic!.Tint);
        top.Interactable = true;
        // Checked without another frame, so setting Interactable has to update the tint at once.
        Assert.Equal(top.NormalTint, top.TargetGraphic.Tint);
    }

    [Fact]
    public void Canvas_InactiveOrSortedLater_DecidesWhatIsOnTop()
    {
        var overlay = Canvas.Create("Overlay");
        // This canvas is created after _canvas, yet the lower sort order puts it underneath. Sort
        // order must win over creation order.
        overlay.SortOrder = -1;
        Logged(Button("low", overlay.Transform, new Vector2(0, 0), new Vector2(200, 200)));
        var normal = Logged(Button("normal", _canvas.Transform, new Vector2(0, 0), new Vector2(200, 200)));
        _host.Step();

        Click(100, 100);
        // With the upper button inactive the same point has to reach "low", so inactive objects
        // take no part in the hit test.
        normal.SceneObject.SetActive(false);
        Click(100, 100);

        Assert.Equal(["normal:down", "normal:up", "normal:click", "low:down", "low:up", "low:click"], _log);
    }

    [Fact]
    public void SliderAndToggle_PressDragAndClick_SliderFollowsAndToggleFlips()
    {
        var track = At(UiObjects.Create<Image>("track", _canvas.Transform), new Vector2(100, 100), new Vector2(200, 20));
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = UiObjects.Create<Image>("fill", track.Transform);
        slider.FillRect = fill.Rect();
        var values = new List<float>();
        slider.OnValueChanged += values.Add;

        // The track spans x 100..300, so the value is (x - 100) / 200: 150 gives 0.25 and 250
        // gives 0.75.
        _host.Input.PointerDown(new Vector2(150, 110));
        _host.Input.PointerMove(new Vector2(250, 110));
        // Beyond the end of the track the drag goes on and the value is clamped to 1. The release
        // at the same point must not report it again.
        _host.Input.PointerMove(new Vector2(500, 110));
        _host.Input.PointerUp(new Vector2(500, 110));
        _host.RunFrames(5);
        Assert.Equal([0.25f, 0.75f, 1f], values);
        // The fill shows the value through its right anchor, which stands at 1 for a full slider.
        Assert.Equal(new Vector2(1f, 1f), slider.FillRect.AnchorMax);

        // Sets the value silently: the count of three reports stays as it was while Value changes.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(3, values.Count);
        Assert.Equal(0.5f, slider.Value);

        var box = At(UiObjects.Create<Image>("box", _canvas.Transform), new Vector2(300, 300), new Vector2(40, 40));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = UiObjects.Create<Image>("check", box.Transform);
        toggle.Graphic = check;
        var states = new List<bool>();
        toggle.OnValueChanged += states.Add;
        Click(320, 320);
        Click(320, 320);
        Assert.Equal([true, false], states);
        // The second click turned the toggle off again, and the check mark is hidden by disabling
        // the graphic, not its scene object.
        Assert.False(check.Enabled);
    }

    [Fact]
    public void MaskAndGroup_PressOutsideOrThroughAGroup_MaskHidesAndGroupLetsThrough()
    {
        var viewport = At(UiObjects.Create<Image>("viewport", _canvas.Transform), new Vector2(0, 0), new Vector2(200, 100));
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask>();
        // The row covers y 50..150 but the viewport ends at 100, so the mask cuts off its lower
        // half.
        Logged(Button("row", viewport.Transform, new Vector2(0, 50), new Vector2(200, 100)));

        Click(100, 80);  // inside the mask
        Click(100, 130); // the row goes on below the mask: nothing is hit there
        Assert.Equal(["row:down", "row:up", "row:click"], _log);

        var underneath = Logged(Button("underneath", _canvas.Transform, new Vector2(300, 300), new Vector2(100, 100)));
        // Puts the button at the bottom of the sibling order; the overlay created next covers it
        // completely.
        underneath.Transform.SetAsFirstSibling();
        var overlay = UiObjects.Create<Image>("overlay", _canvas.Transform);
        At(overlay, new Vector2(250, 250), new Vector2(200, 200));
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        Click(350, 350);
        Assert.Equal(3, _log.Count); // the overlay catches the press
        // The overlay image still accepts raycasts on its own; the group's flag alone has to let
        // the press through to the button.
        group.BlocksPointer = false;
        Click(350, 350);
        Assert.Equal("underneath:click", _log[^1]);
    }

    [Fact]
    public void PointerEvents_WidgetHeld_ReportsHolding()
    {
        var pad = At(UiObjects.Create<Image>("pad", _canvas.Transform), new Vector2(0, 0), new Vector2(100, 100));
        var events = pad.SceneObject.AddComponent<PointerEvents>();
        var held = false;
        events.OnDown += _ => held = true;
        events.OnUp += _ => held = false;

        _host.Input.PointerDown(new Vector2(50, 50));
        _host.RunFrames(3);
        Assert.True(held);
        // Released far outside the pad (0..100): the widget that took the press must still hear of
        // its end, or it would count as held for good.
        _host.Input.PointerUp(new Vector2(400, 400));
        _host.Step();
        Assert.False(held);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Handler_SwitchedOffAfterThePress_GetsNoDragOrRelease(string how)
    {
        var pad = At(UiObjects.Create<Image>("pad", _canvas.Transform), new Vector2(100, 100), new Vector2(200, 200));
        var probe = pad.SceneObject.AddComponent<PointerProbe>();
        probe.Log = _log;

        _host.Input.PointerDown(new Vector2(150, 150));
        _host.Input.PointerMove(new Vector2(160, 150));
        _host.RunFrames(2);
        Assert.Equal(["down", "drag", "drag"], _log);
        SwitchOff(probe, how);
        _host.Step(); // a destroy takes effect at the end of the frame
        // Cleared only after that frame, so that the final check sees nothing but the effect of
        // the move and release below.
        _log.Clear();
        // Still over the pad, which spans 100..300, so silence can only come from the handler
        // being switched off, not from missing it.
        _host.Input.PointerMove(new Vector2(250, 150));
        _host.Input.PointerUp(new Vector2(250, 150));
        _host.RunFrames(3);

        Assert.Empty(_log);
    }

    private sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public List<string> Log { get; set; } = [];

        public void HandlePointerDown(PointerEventData data) => Log.Add("down");

        public void HandlePointerUp(PointerEventData data) => Log.Add("up");

        public void HandleDrag(PointerEventData data) => Log.Add("drag");
    }

    /// <summary>
    /// Applies one of three ways to silence a handler: the component alone, its whole scene object
    /// made inactive, or the object destroyed. A string other than the first two ends in the
    /// destroy branch, so a new case needs its own label.
    /// </summary>
    private static void SwitchOff(Behaviour behaviour, string how)
    {
        switch (how)
        {
            case "disable":
                behaviour.Enabled = false;
                break;
            case "deactivate":
                behaviour.SceneObject.SetActive(false);
                break;
            default:
                SceneObject.Destroy(behaviour.SceneObject);
                break;
        }
    }
}
