using System.Numerics;
using Engine.Core;
using Engine.UI;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Zyq.UI;

/// <summary>The kinds of button the screens use.</summary>
public enum ButtonKind
{
    /// <summary>The main action of a screen (play, claim, continue).</summary>
    Primary,

    /// <summary>Other actions (back, settings, info).</summary>
    Secondary,

    /// <summary>Destructive or warning actions.</summary>
    Danger,
}

/// <summary>A progress bar: its background and the horizontally filled image on top.</summary>
public sealed record StyledBar(Image Background, Image Fill)
{
    /// <summary>0..1 share shown.</summary>
    public float Value
    {
        get => Fill.FillAmount;
        set => Fill.FillAmount = value;
    }
}

/// <summary>
/// The look every screen of the game shares: colours, corner radii, font sizes, and builders for panels,
/// buttons, bars, labels and the other widgets, so all screens look like one game. Screens build their
/// widgets through these methods instead of setting colours and sizes themselves.
/// </summary>
public static class ScreenStyle
{
    public static readonly Color Backdrop = Color.FromHex("#0E1422CC");
    public static readonly Color PanelFill = Color.FromHex("#1E2A44");
    public static readonly Color PanelEdge = Color.FromHex("#3A4D78");
    public static readonly Color Inset = Color.FromHex("#141C30");
    public static readonly Color PrimaryButton = Color.FromHex("#F5A524");
    public static readonly Color PrimaryButtonEdge = Color.FromHex("#B8731A");
    public static readonly Color SecondaryButton = Color.FromHex("#3D7BE0");
    public static readonly Color SecondaryButtonEdge = Color.FromHex("#2A56A3");
    public static readonly Color DangerButton = Color.FromHex("#E0483D");
    public static readonly Color DangerButtonEdge = Color.FromHex("#A0302A");
    public static readonly Color Text = Color.FromHex("#F4F6FB");
    public static readonly Color DarkText = Color.FromHex("#2A1A05");
    public static readonly Color MutedText = Color.FromHex("#9AA8C7");
    public static readonly Color Gold = Color.FromHex("#FFD45C");
    public static readonly Color BarBack = Color.FromHex("#0B1020");
    public static readonly Color BarFill = Color.FromHex("#5BD66B");
    public static readonly Color Selection = Color.FromHex("#5FA8FF88");

    /// <summary>The see-through dark plate behind texts laid over the arena (pills, markers, the countdown).</summary>
    public static readonly Color Shade = Inset with { A = 0xD8 / 255f };

    /// <summary>The fill of a list row (upgrades, leaderboard).</summary>
    public static readonly Color RowFill = Color.FromHex("#2A3A5E");

    /// <summary>The colour of the opposing side and of a loss ("VS", "FIGHT!", "Defeat").</summary>
    public static readonly Color Hostile = Color.FromHex("#FF6A5C");

    public const float PanelRadius = 22f;
    public const float ButtonRadius = 16f;
    public const float BarRadius = 9f;
    public const float EdgeWidth = 4f;

    public const float TitleSize = 44f;
    public const float HeadingSize = 32f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;

    /// <summary>Tint of a pressed and a disabled widget (the disabled look is greyed and half transparent).</summary>
    public static readonly Color PressedTint = new(0.82f, 0.82f, 0.82f);
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.55f, 0.65f);

    /// <summary>
    /// The root of a screen template: a stretched object named <paramref name="name"/> carrying the screen and an
    /// injector that fills the screen's injected fields; add the screen's other injected behaviours to
    /// <c>Injector.injectedBehaviors</c>.
    /// </summary>
    public static (SceneObject Root, T Screen, AutoInjector Injector) ScreenRoot<T>(string name)
        where T : UIScreen, new()
    {
        var root = UiObjects.Create(name);
        root.Rect().Stretch();
        var screen = root.AddComponent<T>();
        var injector = root.AddComponent<AutoInjector>();
        injector.injectedBehaviors.Add(screen);
        return (root, screen, injector);
    }

    /// <summary>Places <paramref name="component"/> by its top-left corner, <paramref name="position"/> from the top-left of its parent.</summary>
    public static T Place<T>(T component, Vector2 position, Vector2 size) where T : Component
    {
        component.Rect().Set(Vector2.Zero, size, position, Vector2.Zero);
        return component;
    }

    /// <inheritdoc cref="Place{T}(T, Vector2, Vector2)"/>
    public static SceneObject Place(SceneObject obj, Vector2 position, Vector2 size)
    {
        obj.Rect().Set(Vector2.Zero, size, position, Vector2.Zero);
        return obj;
    }

    /// <summary>A full-screen dimming backdrop that also catches presses meant for what lies behind.</summary>
    public static Image DimmedBackdrop(Transform parent, string name = "Backdrop")
    {
        var image = UiObjects.Create<Image>(name, parent);
        image.Rect().Stretch();
        image.Color = Backdrop;
        return image;
    }

    /// <summary>
    /// A dialog over the screen: the dimmed backdrop, then a panel of <paramref name="size"/> centred on
    /// <paramref name="parent"/>. Children go under the returned panel, above its inner surface.
    /// </summary>
    public static Image Dialog(Transform parent, Vector2 size, string name = "Panel")
    {
        DimmedBackdrop(parent);
        var panel = Panel(parent, name);
        panel.Rect().Set(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        return panel;
    }

    /// <summary>A rounded panel with an edge; children go under the returned edge image, above its inner surface.</summary>
    public static Image Panel(Transform parent, string name = "Panel")
    {
        var edge = UiObjects.Create<Image>(name, parent);
        edge.Color = PanelEdge;
        edge.CornerRadius = PanelRadius;
        var inner = Plate(edge.Transform, "Body", PanelFill, PanelRadius - EdgeWidth);
        inner.Rect().Stretch();
        inner.Rect().SizeDelta = new Vector2(-2 * EdgeWidth, -2 * EdgeWidth);
        return edge;
    }

    /// <summary>A flat surface under other widgets (a bar, a row, a plate behind a text) that lets presses through.</summary>
    public static Image Plate(Transform? parent, string name, Color color, float cornerRadius = 0f)
    {
        var image = UiObjects.Create<Image>(name, parent);
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture that keeps its proportions and lets presses through to what lies under it.</summary>
    public static Image Picture(Transform parent, string name, Sprite? sprite = null)
    {
        var image = UiObjects.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Label(Transform parent, string text, float size = BodySize, HorizontalAlignment alignment = HorizontalAlignment.Center, string name = "Label")
    {
        var label = UiObjects.Create<Label>(name, parent);
        label.Text = text;
        label.FontSize = size;
        label.Color = Text;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A bold label: titles, captions and the figures a screen leads with.</summary>
    public static Label BoldLabel(Transform parent, string text, float size = BodySize, HorizontalAlignment alignment = HorizontalAlignment.Center, string name = "Label")
    {
        var label = Label(parent, text, size, alignment, name);
        label.Bold = true;
        return label;
    }

    /// <summary>A bold label kept on one line (names, counts, timers), so a long text runs on instead of wrapping.</summary>
    public static Label BoldLine(Transform parent, string text, float size = BodySize, HorizontalAlignment alignment = HorizontalAlignment.Center, string name = "Label")
    {
        var label = BoldLabel(parent, text, size, alignment, name);
        label.WordWrap = false;
        return label;
    }

    public static Label Title(Transform parent, string text) => BoldLabel(parent, text, TitleSize, name: "Title");

    /// <summary>A rounded button with a darker lower edge and a centred caption.</summary>
    public static Button Button(Transform parent, string caption, ButtonKind kind = ButtonKind.Primary, string name = "Button")
    {
        var (face, edgeColor) = kind switch
        {
            ButtonKind.Secondary => (SecondaryButton, SecondaryButtonEdge),
            ButtonKind.Danger => (DangerButton, DangerButtonEdge),
            _ => (PrimaryButton, PrimaryButtonEdge),
        };
        var edge = UiObjects.Create<Image>(name, parent);
        edge.Color = edgeColor;
        edge.CornerRadius = ButtonRadius;
        var top = Plate(edge.Transform, "Face", face, ButtonRadius);
        top.Rect().Stretch();
        top.Rect().SizeDelta = new Vector2(0, -6);
        top.Rect().AnchoredPosition = new Vector2(0, -3);
        var label = BoldLabel(top.Transform, caption, BodySize, name: "Caption");
        label.Rect().Stretch();
        label.Color = kind == ButtonKind.Primary ? DarkText : Text;

        var button = edge.SceneObject.AddComponent<Button>();
        button.TargetGraphic = edge;
        button.PressedTint = PressedTint;
        button.DisabledTint = DisabledTint;
        edge.SceneObject.AddComponent<StateTintFollower>().Source = edge;
        edge.SceneObject.AddComponent<AudioButton>().ClickAudioData = GameSounds.Click;
        return button;
    }

    /// <summary>A horizontal bar with rounded ends, filled from the left.</summary>
    public static StyledBar Bar(Transform parent, float value, Color? fill = null, string name = "Bar")
    {
        var background = Plate(parent, name, BarBack, BarRadius);
        var bar = Plate(background.Transform, "Fill", fill ?? BarFill, BarRadius - 3);
        bar.Rect().Stretch();
        bar.Rect().SizeDelta = new Vector2(-6, -6);
        bar.FillMethod = FillMethod.Horizontal;
        return new StyledBar(background, bar) { Value = value };
    }

    /// <summary>A slider: a rounded track, a fill up to the value and a round handle.</summary>
    public static Slider Slider(Transform parent, float value, string name = "Slider")
    {
        var track = UiObjects.Create<Image>(name, parent);
        track.Color = BarBack;
        track.CornerRadius = BarRadius;
        var fillArea = UiObjects.Create(name + " Fill Area", track.Transform).Rect();
        fillArea.Stretch();
        var fill = Plate(fillArea, "Fill", SecondaryButton, BarRadius);
        var handle = UiObjects.Create<Image>("Handle", track.Transform);
        handle.Sprite = UiSprites.Circle;
        handle.Color = Text;
        handle.PreserveAspect = true;
        handle.Rect().SizeDelta = new Vector2(34, 14);
        handle.RaycastTarget = false;

        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        slider.FillRect = fill.Rect();
        slider.HandleRect = handle.Rect();
        slider.DisabledTint = DisabledTint;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A slider only code moves (a meter): no handle, not interactable, its fill in <paramref name="fill"/>.</summary>
    public static Slider Meter(Transform parent, float value, Color fill, string name = "Meter")
    {
        var slider = Slider(parent, value, name);
        slider.Interactable = false;
        slider.HandleRect!.SceneObject.SetActive(false);
        slider.FillRect!.SceneObject.GetComponent<Image>()!.Color = fill;
        return slider;
    }

    /// <summary>A rounded check box with a check mark shown while on.</summary>
    public static Toggle Toggle(Transform parent, bool isOn, string name = "Toggle")
    {
        var box = UiObjects.Create<Image>(name, parent);
        box.Color = Inset;
        box.CornerRadius = 10f;
        var check = Plate(box.Transform, "Checkmark", BarFill, 6f);
        check.Rect().Stretch();
        check.Rect().SizeDelta = new Vector2(-12, -12);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.DisabledTint = DisabledTint;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(Transform parent, string placeholder, int characterLimit = 0, string name = "InputField")
    {
        var background = UiObjects.Create<Image>(name, parent);
        background.Color = Inset;
        background.CornerRadius = 12f;
        var text = Label(background.Transform, "", BodySize, HorizontalAlignment.Left, "Text");
        text.Rect().Stretch();
        text.Rect().SizeDelta = new Vector2(-28, -8);
        var hint = Label(background.Transform, placeholder, BodySize, HorizontalAlignment.Left, "Placeholder");
        hint.Rect().Stretch();
        hint.Rect().SizeDelta = new Vector2(-28, -8);
        hint.Color = MutedText;
        var field = background.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        field.CaretColor = Text;
        field.SelectionColor = Selection;
        field.DisabledTint = DisabledTint;
        return field;
    }
}

/// <summary>Copies a button's state tint from its edge image to the images and labels inside it, so the whole button greys out.</summary>
public sealed class StateTintFollower : Behaviour
{
    private readonly List<Graphic> _children = [];

    public Graphic? Source { get; set; }

    protected override void OnAfterUpdates()
    {
        if (Source == null)
        {
            return;
        }

        _children.Clear();
        GetComponentsInChildren(_children);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].Tint = Source.Tint;
        }

        _children.Clear();
    }
}
