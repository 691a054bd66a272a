using System.Numerics;
using Engine.Core;
using Engine.UI;
using Zyq.UI;
using Zyq.UiFramework;

namespace Zyq.Kovalin;

/// <summary>What the terms screen is opened with: the terms text and who hears the player's answer.</summary>
public sealed record TermsRequest(string Text, Action<bool> OnDismissed);

/// <summary>
/// The modal terms-of-service screen: a dimmed backdrop that swallows presses, a panel with the terms and
/// one accept button. The panel grows with the text, up to the screen's height. Accepting closes the screen
/// and reports acceptance to the request's handler.
/// </summary>
public sealed class TermsOfServiceScreen : UIScreen<TermsRequest>
{
    public const string DefaultTitle = "Terms of Service";
    public const string AcceptCaption = "Accept";
    public const string Prompt = "Accept the terms to continue playing.";

    private const float PanelWidth = 472f;
    private const float Padding = 32f;
    private const float TitleHeight = 56f;
    private const float RuleGap = 18f;
    private const float PromptHeight = 28f;
    private const float ButtonHeight = 76f;
    private const float ButtonWidth = 260f;
    private const float ScreenMargin = 60f;

    private Image _panel = null!;
    private Image _rule = null!;
    private Label _title = null!;
    private Label _body = null!;
    private Label _prompt = null!;
    private Button _accept = null!;

    public Label TitleLabel => _title;

    public Label BodyLabel => _body;

    public Button AcceptButton => _accept;

    /// <summary>The screen template: the whole hierarchy is built here, the texts are set on each open.</summary>
    public static Template<TermsOfServiceScreen> CreateTemplate() => new(nameof(TermsOfServiceScreen), Build);

    /// <summary>
    /// Splits terms into a heading and a body: a short first line followed by an empty line is the heading;
    /// otherwise the heading is <see cref="DefaultTitle"/> and the whole text is the body.
    /// </summary>
    public static (string Title, string Body) SplitHeading(string text)
    {
        var normalised = (text ?? string.Empty).Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        var end = normalised.IndexOf("\n\n", StringComparison.Ordinal);
        if (end > 0 && end <= 60)
        {
            return (normalised[..end].Trim(), normalised[(end + 2)..].Trim());
        }

        return (DefaultTitle, normalised);
    }

    protected override void OnOpened()
    {
        var (title, body) = SplitHeading(Parameters?.Text ?? string.Empty);
        _title.Text = title;
        _body.Text = body;
        FitPanelToText();
    }

    private static TermsOfServiceScreen Build()
    {
        var root = UiObjects.Create(nameof(TermsOfServiceScreen));
        root.Rect().Stretch();
        var screen = root.AddComponent<TermsOfServiceScreen>();
        ScreenStyle.DimmedBackdrop(root.Transform);

        var panel = ScreenStyle.Panel(root.Transform, "Terms Panel");
        screen._panel = panel;

        var title = ScreenStyle.Title(panel.Transform, DefaultTitle);
        title.Color = ScreenStyle.Gold;
        screen._title = title;

        var rule = UiObjects.Create<Image>("Rule", panel.Transform);
        rule.Color = ScreenStyle.PanelEdge;
        rule.CornerRadius = 2f;
        rule.RaycastTarget = false;
        screen._rule = rule;

        var body = ScreenStyle.Label(panel.Transform, string.Empty, ScreenStyle.BodySize, HorizontalAlignment.Left, "Terms Text");
        body.VerticalAlignment = VerticalAlignment.Top;
        body.WordWrap = true;
        body.RichText = false; // the publisher's text is shown exactly as written
        screen._body = body;

        var prompt = ScreenStyle.Label(panel.Transform, Prompt, ScreenStyle.SmallSize, name: "Prompt");
        prompt.Color = ScreenStyle.MutedText;
        screen._prompt = prompt;

        var accept = ScreenStyle.Button(panel.Transform, AcceptCaption, ButtonKind.Primary, "Accept Button");
        accept.OnClick += screen.Accept;
        screen._accept = accept;
        return screen;
    }

    private void Accept()
    {
        var request = Parameters;
        Close();
        request?.OnDismissed(true);
    }

    /// <summary>Places the panel's parts from the top down and sizes the panel to hold the text.</summary>
    private void FitPanelToText()
    {
        var inner = PanelWidth - (2 * Padding);
        var screenHeight = Transform is RectTransform rect && rect.Size.Y > 0 ? rect.Size.Y : UiSystem.ScreenSize.Y;
        var fixedHeight = Padding + TitleHeight + (2 * RuleGap) + 2 + RuleGap + PromptHeight + 12 + ButtonHeight + Padding;
        var maxBody = MathF.Max(ScreenStyle.BodySize, screenHeight - (2 * ScreenMargin) - fixedHeight);

        _body.Rect().Set(new Vector2(0.5f, 0f), new Vector2(inner, 10f), Vector2.Zero, new Vector2(0.5f, 0f));
        var bodyHeight = Math.Clamp(_body.PreferredHeightAtWidth, ScreenStyle.BodySize, maxBody);

        var y = Padding;
        Place(_title, y, inner, TitleHeight);
        y += TitleHeight + RuleGap;
        Place(_rule, y, inner * 0.6f, 2f);
        y += 2 + RuleGap;
        Place(_body, y, inner, bodyHeight);
        y += bodyHeight + RuleGap;
        Place(_prompt, y, inner, PromptHeight);
        y += PromptHeight + 12;
        Place(_accept, y, ButtonWidth, ButtonHeight);
        y += ButtonHeight + Padding;

        _panel.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, y), Vector2.Zero);
    }

    /// <summary>Centres a part horizontally in the panel, <paramref name="top"/> pixels below the panel's top edge.</summary>
    private static void Place(Component part, float top, float width, float height) =>
        part.Rect().Set(new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(0f, top), new Vector2(0.5f, 0f));
}
