/*
 * Checks small helpers for geometry, materials and UI by running them and reading back the result.
 * GeometryHelperTests calls pure functions and needs no engine. VisualUtilityTests starts a
 * HeadlessHost, builds scene objects in code, steps frames and then compares colours, positions,
 * sizes or active flags. Some effects are read straight after the call and others only after a
 * host step, so the place of each step is part of what a test checks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Startup;
using Zyq.UI;

namespace Zyq.Toolbox.Tests;

public class GeometryHelperTests
{
    /// <summary>
    /// The lowest set bit above bit 0 decides: 0b101000 has bits 3 and 5 and gives 3, while
    /// 0b100001 skips bit 0 and gives 5. A mask of 0 and a mask with only bit 0 both give 0.
    /// int.MinValue has only the sign bit set, so the search must reach bit 31.
    /// </summary>
    [Theory]
    [InlineData(0b101000, 3)]
    [InlineData(0, 0)]
    [InlineData(0b1, 0)]
    [InlineData(0b100001, 5)]
    [InlineData(int.MinValue, 31)]
    public void LayerValue_SeveralLayersSet_IsTheFirstAboveZero(int mask, int expected) =>
        Assert.Equal(expected, new LayerMask(mask).ToLayerValue());

    [Fact]
    public void Swizzles_AxesPresentOrLacking_PickThemOrRefuse()
    {
        // Three different components show which one was picked. Each argument names the source for
        // the output component in the same position, so Z, Zero, X turns (1, 2, 3) into (3, 0, 1).
        var v3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(3, 0, 1), v3.SwizzleVector3(SwizzleAxis.Z, SwizzleAxis.Zero, SwizzleAxis.X));
        Assert.Equal(new Vector2(2, 3), v3.SwizzleToVector2(SwizzleAxis.Y, SwizzleAxis.Z));
        Assert.Equal(new Vector3(5, 0, 4), new Vector2(4, 5).SwizzleToVector3(SwizzleAxis.Y, SwizzleAxis.Zero, SwizzleAxis.X));

        // A Vector2 has no Z to pick, so asking for one throws instead of giving 0.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Vector2(1, 2).SwizzleVector2(SwizzleAxis.Z, SwizzleAxis.X));
        // Only the start is compared, because ArgumentOutOfRangeException can append the parameter
        // name and the actual value to its message.
        Assert.StartsWith("Unsupported SwizzleAxis for Vector2", error.Message);
        // The cast makes an axis value that the helper does not support, which must be refused
        // even for a Vector3.
        error = Assert.Throws<ArgumentOutOfRangeException>(() => v3.SwizzleVector3((SwizzleAxis)7, SwizzleAxis.X, SwizzleAxis.X));
        Assert.StartsWith("Unsupported SwizzleAxis for Vector3", error.Message);
    }

    [Fact]
    public void RectClamp_OnTheGroundPlane_ClampsIntoTheRect()
    {
        // The rect covers -5 to 5 in x and 10 to 30 in its second axis, which is matched against
        // world Z. So (9, 7, -3) becomes (5, 7, 10): X and Z are clamped and the height 7 passes
        // through.
        var rect = new Rect(-5, 10, 10, 20);
        Assert.Equal(new Vector3(5, 7, 10), rect.Clamp(new Vector3(9, 7, -3)));
        Assert.Equal(new Vector3(0, 1, 25), rect.Clamp(new Vector3(0, 1, 25)));
    }

    /// <summary>
    /// Text that does not fit the pattern gives three nulls. A bad index alone keeps the name and
    /// type and leaves only the index null, so a caller has to check each part.
    /// </summary>
    [Theory]
    [InlineData("_Color:Color.1", "_Color", "Color", 1)]
    [InlineData("_EmissionColor:Color.0", "_EmissionColor", "Color", 0)]
    [InlineData("_Glow:Float.2", "_Glow", "Float", 2)]
    [InlineData("broken", null, null, null)]
    [InlineData("_Tint:Vector.x", "_Tint", "Vector", null)]
    public void Descriptors_Parsed_SplitIntoNameTypeAndMaterialIndex(string text, string? name, string? type, int? index) =>
        Assert.Equal((name, type, index), MaterialPropertyBlockSetting.Parse(text));
}

/// <summary>
/// xunit creates a new instance for each test, so every test gets its own host and log capture.
/// Tests of one collection do not run in parallel, which matters because the engine is reached
/// through statics such as Time.
/// </summary>
[Collection("Engine")]
public sealed class VisualUtilityTests : IDisposable
{
    /// <summary>
    /// The with expression sets the seed on a copy, so the shared HostOptions stay as they are.
    /// </summary>
    private readonly HeadlessHost _host = new(GameSetup.HostOptions with { Seed = 7 });
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Torn down in reverse order of creation: the log capture goes first, while the host still
        // exists.
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Both materials start white, so a slot that a test did not mean to touch can be told from one
    /// it tinted.
    /// </summary>
    private static MeshRenderer TwoMaterialRenderer()
    {
        var renderer = new SceneObject("unit").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material("body", Color.White), new Material("trim", Color.White)];
        return renderer;
    }

    [Fact]
    public void FirstDescriptor_Applied_SetsItsPropertyFromTheFirstColourSlot()
    {
        var renderer = TwoMaterialRenderer();
        // The factory fills the fields before Instantiate returns. No frame is stepped before the
        // assertions below, so the descriptors must already be applied by then.
        var setting = new Template<MaterialPropertyBlockSetting>("tinted", () =>
        {
            var s = new SceneObject("holder").AddComponent<MaterialPropertyBlockSetting>();
            s.RendererComponent = renderer;
            s.Properties = ["_Color:Color.1", "_Glow:Float.0"];
            // Values are looked up by the descriptor's own position: _Glow is descriptor 1 and
            // reads PropertyFloats[1], which is 0.75. The number after the dot is the material
            // slot instead.
            s.PropertyColors = [Color.Red];
            s.PropertyFloats = [0f, 0.75f];
            return s;
        }).Instantiate();

        Assert.Equal(Color.Red, renderer.GetEffectiveColor(1, Material.ColorId));
        Assert.Equal(Color.White, renderer.GetEffectiveColor(0, Material.ColorId));
        // One colour was given for two descriptors, and the array has been brought to one entry
        // per descriptor.
        Assert.Equal(2, setting.PropertyColors.Length);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block, 0);
        Assert.Equal(0.75f, block.GetFloat(Material.PropertyToId("_Glow")));

        // The 0 is the descriptor's index, not a material index: descriptor 0 is _Color.1, so the
        // blue lands on material 1.
        setting.SetProperty(Color.Blue, 0);
        Assert.Equal(Color.Blue, renderer.GetEffectiveColor(1, Material.ColorId));
        Assert.Equal(["_Color", "_Glow"], setting.PropertyNames);
        Assert.Equal([1, 0], setting.PropertyMaterialIndices);
    }

    [Fact]
    public void Descriptors_SomeBad_AreReportedAndTheGoodOnesStillApply()
    {
        var renderer = TwoMaterialRenderer();
        new Template<MaterialPropertyBlockSetting>("bad", () =>
        {
            var s = new SceneObject("holder").AddComponent<MaterialPropertyBlockSetting>();
            s.RendererComponent = renderer;
            // One good descriptor is followed by a malformed one, a material index past the two
            // slots and an unknown type. Each bad one must log exactly one warning and leave the
            // green of the first in place.
            s.Properties = ["_Color:Color.0", "nonsense", "_Color:Color.7", "_Color:Colour.0"];
            s.PropertyColors = [Color.Green, Color.Red, Color.Red, Color.Red];
            return s;
        }).Instantiate();

        Assert.Equal(Color.Green, renderer.GetEffectiveColor(0, Material.ColorId));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "'nonsense' is not name:Type.index"));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "names material 7, the renderer has 2"));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "unknown type 'Colour'"));
    }

    [Fact]
    public void ColourPulsers_Running_DrawSettingsInRangeAndWriteEachFrame()
    {
        var renderer = TwoMaterialRenderer();
        var pulse = new Template<RandomColor>("pulse", () =>
        {
            var setting = renderer.SceneObject.AddComponent<MaterialPropertyBlockSetting>();
            setting.RendererComponent = renderer;
            setting.Properties = ["_Color:Color.0"];
            return renderer.SceneObject.AddComponent<RandomColor>();
        }).Instantiate();
        Assert.InRange(pulse.Frequency, 0.3f, 7f);
        Assert.InRange(pulse.Offset, 0f, 1f);
        Assert.Equal(1f, pulse.BaseColor.A);

        _host.Step();
        // The sine is shifted by 1.5, so the factor runs from 0.5 to 2.5 and the pulse never
        // reaches black. It is worked out after the step, with the same game time the component
        // used in that frame.
        var factor = MathF.Sin((Time.GameTime * pulse.Frequency) + pulse.Offset) + 1.5f;
        Assert.Equal(pulse.BaseColor.R * factor, renderer.GetEffectiveColor(0, Material.ColorId).R, 4);

        var shared = new Material("shared", Color.White);
        var other = new SceneObject("other").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        var still = other.SceneObject.AddComponent<RandomColorStatic>();
        _host.Step();
        // The component gives the renderer a different material before writing its colour, so the
        // shared one stays white for whoever else uses it.
        Assert.NotSame(shared, other.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        // Here the shift is 1, so the factor runs from 0 to 2 and the colour can fade out
        // completely.
        var staticFactor = MathF.Sin((Time.GameTime * still.Frequency) + still.Offset) + 1f;
        Assert.Equal(still.BaseColor.G * staticFactor, other.SharedMaterial.Color.G, 4);
    }

    [Fact]
    public void WorldPin_BehindThenInFrontOfTheCamera_HidesThenShowsAgain()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = Canvas.Create("Canvas");
        var pin = UiObjects.Create("Pin", canvas.Transform);
        pin.Rect().Set(Vector2.Zero, new Vector2(40, 40), Vector2.Zero);
        var icon = UiObjects.Create<Image>("Icon", pin.Transform);
        var component = pin.AddComponent<WorldTargetPin>();
        component.SetCanvas(canvas);
        component.GuiElement = icon.SceneObject;
        var target = new SceneObject("Target").Transform;
        component.SetTarget(target);

        target.Position = new Vector3(0, 0, 10); // straight ahead: the screen centre
        _host.Step();
        Assert.True(icon.SceneObject.ActiveSelf);
        // (270, 480) is the middle of a 540 by 960 canvas, measured from the anchor at its corner.
        Assert.Equal(new Vector2(270, 480), pin.Rect().AnchoredPosition);

        // A point straight behind the camera also projects to the screen centre, so only
        // visibility can tell the two cases apart. The pin hides GuiElement, a child, rather than
        // its own object.
        target.Position = new Vector3(0, 0, -10);
        _host.Step();
        Assert.False(icon.SceneObject.ActiveSelf);

        target.Position = new Vector3(0, 0, 10);
        _host.Step();
        Assert.True(icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RotateAndFlip_Applied_TurnTheGraphicInsideItsRectangle()
    {
        var canvas = Canvas.Create("Canvas");
        var image = UiObjects.Create<Image>("Arrow", canvas.Transform);
        // With a centred pivot the 100 by 50 corners lie at ±50 and ±25, and Y grows downwards.
        // The top left is therefore (-50, -25). A plain quarter turn would move it to (25, -50),
        // outside the rectangle, and the stretch brings it to (50, -25).
        image.Rect().Set(Vector2.Zero, new Vector2(100, 50), Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        var rotate = image.SceneObject.AddComponent<UIRotate>();
        rotate.RotationAngle = Rotation.Ninety;
        var mesh = new UiMesh();
        image.BuildMesh(mesh);
        // The top-left corner (uv 0,0) turns clockwise to the top right, stretched to the rectangle.
        AssertNear(new Vector2(50, -25), mesh.Vertices.Single(v => v.Uv == Vector2.Zero).Position);

        // Rotation is switched off so that only the flip acts: X alone mirrors (-50, -25) to (50,
        // -25), and both axes give (50, 25). The mesh is reused, and Single would throw if
        // BuildMesh kept the earlier vertices.
        rotate.Enabled = false;
        var flip = image.SceneObject.AddComponent<UIFlip>();
        flip.FlipX = true;
        image.BuildMesh(mesh);
        AssertNear(new Vector2(50, -25), mesh.Vertices.Single(v => v.Uv == Vector2.Zero).Position);
        flip.FlipY = true;
        image.BuildMesh(mesh);
        AssertNear(new Vector2(50, 25), mesh.Vertices.Single(v => v.Uv == Vector2.Zero).Position);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    [Fact]
    public void ReverseFitter_Grows_MakesItsParentsRefit()
    {
        var canvas = Canvas.Create("Canvas");
        var outer = UiObjects.Create("Outer", canvas.Transform);
        outer.Rect().Set(Vector2.Zero, new Vector2(200, 10), Vector2.Zero, Vector2.Zero);
        outer.AddComponent<VerticalLayoutGroup>();
        outer.AddComponent<ContentSizeFitter>();
        var label = UiObjects.Create<Label>("Text", outer.Transform);
        label.FontSize = 20;
        label.Text = "short";
        label.SceneObject.AddComponent<ReverseContentSizeFitter>();
        _host.Step();
        Assert.Equal(24f, outer.Rect().Size.Y, 3);

        label.Text = "a much longer text that wraps over several lines";
        // FitAxis is called directly and the outer height is read without a step, so the refit has
        // to travel up to the parent within the call.
        label.GetComponent<ReverseContentSizeFitter>()!.FitAxis(Axis.Vertical);
        Assert.Equal(label.Rect().Size.Y, outer.Rect().Size.Y, 3);
        Assert.True(outer.Rect().Size.Y > 24f);
    }

    [Fact]
    public void RemoveChildrenAndRotateOverTime_Used_TakeTheMatchingOnesAndTurnAtTheSpeed()
    {
        var list = new SceneObject("List").Transform;
        foreach (var name in new[] { "keep", "drop", "drop" })
        {
            new SceneObject(name).Transform.SetParent(list);
        }

        // The call returns the list itself, so it can be chained. The count is read only after a
        // step, so the test does not rely on children leaving at once.
        Assert.Same(list, list.RemoveAllChildren(t => t.Name == "drop"));
        _host.Step();
        Assert.Equal(1, list.ChildCount);
        list.RemoveAllChildren();
        _host.Step();
        Assert.Equal(0, list.ChildCount);

        var spinner = new SceneObject("Spinner").AddComponent<RotateOverTime>();
        spinner.Speed = 90f;
        // 60 frames make one second, so 90 degrees per second gives a quarter turn about Z.
        _host.RunFrames(60);
        Assert.Equal(90f, spinner.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void LabelLists_TextValueOrMissingList_TakeTheValueOrAreIgnored()
    {
        var canvas = Canvas.Create("Canvas");
        var labels = new[] { UiObjects.Create<Label>("a", canvas.Transform), UiObjects.Create<Label>("b", canvas.Transform) };
        // A value that is not text is written as its string form. The null list below passes if
        // the call simply does not throw.
        labels.SetText(42);
        Assert.All(labels, l => Assert.Equal("42", l.Text));
        ((IEnumerable<Label>?)null).SetText("ignored");
    }
}
