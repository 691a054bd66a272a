/*
 * Checks where canvases, anchors, layout groups and content fitters put their rectangles, with
 * numbers that can be worked out by hand. Tests build a small hierarchy under a canvas and call
 * Step to run a layout pass, or leave Step out where a change must show at once. Screen size is
 * reached through the static UiSystem but belongs to the running engine, so one test ends the
 * first host before it starts another.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using static Engine.UI.Tests.UiTestKit;

namespace Engine.UI.Tests;

public class LayoutTests : IDisposable
{
    // The expected rectangles below are worked out for a 540x960 screen.
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, VirtualSize = new PixelSize(540, 960) });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScreenSize_TwoEngines_BelongsToOneEngineAndTheCanvasFillsIt()
    {
        UiSystem.ScreenSize = new Vector2(1080, 1920);
        var canvas = Canvas.Create("Canvas");
        _host.Step();
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size * canvas.ScaleFactor);
        // Ends the first engine before the second starts. Dispose() runs once more after the test,
        // so the host has to accept being disposed twice.
        _host.Dispose();

        using var next = new HeadlessHost(new HostOptions { Seed = 1, VirtualSize = new PixelSize(600, 800) });
        // The 1080x1920 set on the first engine must not carry over: the new one starts from its
        // own VirtualSize.
        Assert.Equal(new Vector2(600, 800), UiSystem.ScreenSize);
        var fresh = Canvas.Create("Canvas");
        next.Step();
        Assert.Equal(new Vector2(600, 800), fresh.RectTransform.Size * fresh.ScaleFactor);
    }

    [Fact]
    public void CanvasScale_ReferenceResolutionSet_ComesFromItAndAnchorsFollowTheParent()
    {
        var canvas = Canvas.Create("Canvas");
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        var panel = UiObjects.Create<Image>("panel", canvas.Transform).Rect();
        panel.AnchorMin = new Vector2(0f, 0.5f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.SizeDelta = new Vector2(-40, -20);
        panel.AnchoredPosition = new Vector2(0, -10);
        _host.Step();

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        // The anchors span 1080 by 960 canvas units, the full width and the lower half. SizeDelta
        // is added to that span: 1080 - 40 and 960 - 20.
        Assert.Equal(new Vector2(1040, 940), panel.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // Canvas units are half a screen pixel: the panel spans x 20..1060, y 960..1900 in canvas units.
        AssertNear(new Vector3(10, 480, 0), corners[0]);
        AssertNear(new Vector3(530, 950, 0), corners[2]);

        // Screen (270, 715) divided by the scale of 0.5 is canvas (540, 1430), the middle of the
        // panel and its pivot, hence local zero.
        Assert.True(panel.ScreenPointToLocalPoint(new Vector2(270, 715), out var local));
        AssertNear(new Vector3(0, 0, 0), new Vector3(local, 0));
        // Canvas (40, 960) lies exactly on the top edge, which counts as inside; the next point is
        // canvas x 10, left of the panel's edge at 20.
        Assert.True(panel.ContainsScreenPoint(new Vector2(20, 480)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(5, 480)));
    }

    [Fact]
    public void RectTransform_MovedDirectly_MovesItsAnchoredPosition()
    {
        var canvas = Canvas.Create("Canvas");
        var rect = At(UiObjects.Create<Image>("box", canvas.Transform), new Vector2(100, 100), new Vector2(50, 50)).Rect();
        _host.Step();
        rect.Position += new Vector3(30, -20, 0);
        // Read before any Step: writing Position has to update the anchored position at once.
        // Otherwise the layout pass below would put the box back at (100, 100).
        Assert.Equal(new Vector2(130, 80), rect.AnchoredPosition);
        _host.Step();
        AssertNear(new Vector3(130, 80, 0), rect.Position);
    }

    [Fact]
    public void Placement_Changed_MovesTheTransformBeforeTheLayoutPass()
    {
        var canvas = Canvas.Create("Canvas");
        var rect = UiObjects.Create<Image>("box", canvas.Transform).Rect();
        rect.Set(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-10, 10)); // top right corner, pivot there too
        // No Step has run, so Position must already reflect the placement: 540 - 10 across and 0 +
        // 10 down.
        AssertNear(new Vector3(530, 10, 0), rect.Position);

        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        AssertNear(new Vector3(270, 960, 0), rect.Position);
    }

    [Fact]
    public void VerticalGroup_WithAFitter_StacksChildrenAndTakesTheirHeight()
    {
        var canvas = Canvas.Create("Canvas");
        var list = At(UiObjects.Create<Image>("list", canvas.Transform), new Vector2(20, 40), new Vector2(200, 10));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = Padding.All(5);
        list.SceneObject.AddComponent<ContentSizeFitter>();
        var heights = new[] { 30f, 40f, 50f };
        var rows = new List<RectTransform>();
        foreach (var height in heights)
        {
            var row = UiObjects.Create<Image>("row", list.Transform);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
            rows.Add(row.Rect());
        }

        // An inactive child must add neither height nor a gap, or the total below would exceed
        // 150.
        var hidden = UiObjects.Create<Image>("hidden", list.Transform);
        hidden.SceneObject.SetActive(false);
        _host.Step();

        // Padding 5 + 5, rows 30 + 40 + 50 and two gaps of 10 make 150. The width stays at 200,
        // which leaves 190 for a row inside the padding.
        Assert.Equal(new Vector2(200, 150), list.Rect().Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        var tops = new List<float>();
        foreach (var row in rows)
        {
            row.GetWorldCorners(corners);
            // Corner 0 is the top left one. Its Y is copied out because the next row overwrites
            // the buffer.
            tops.Add(corners[0].Y);
            Assert.Equal(190f, row.Size.X);
        }

        // The list starts at 40, plus padding 5 gives 45; then 45 + 30 + 10 = 85 and 85 + 40 + 10
        // = 135.
        Assert.Equal([45f, 85f, 135f], tops);
    }

    [Fact]
    public void FittedLabel_TextWraps_GrowsWithIt()
    {
        var canvas = Canvas.Create("Canvas");
        var label = At(UiObjects.Create<Label>("label", canvas.Transform), Vector2.Zero, new Vector2(100, 10));
        label.FontSize = 20; // 10 px per glyph with the fixed headless metrics
        label.Text = "one two three";
        label.SceneObject.AddComponent<ContentSizeFitter>();
        _host.Step();

        // On one line the 13 glyphs would need 130 px, but the box is 100 wide: "one two" takes 70
        // and "three" moves down.
        Assert.Equal(2, label.Layout.LineCount);
        Assert.Equal(48f, label.Rect().Size.Y, 3); // two lines of 1.2 × 20
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, "expected " + expected + ", got " + actual);
}
