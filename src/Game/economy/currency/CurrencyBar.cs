using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Zyq.UI;

namespace Zyq.Currency;

/// <summary>
/// A label that shows one balance of a currency model and follows its changes. With
/// <see cref="useCurrencyLabel"/> the label's design text is the format: {0} is the currency's inline icon
/// name and {1} the value; otherwise the label shows the value alone. The bar listens to its model from
/// <see cref="Initialize"/> until it is destroyed (the wallet outlives the screens that show it).
/// </summary>
public sealed class CurrencyBar : Behaviour
{
    /// <summary>The currency shown when <see cref="Initialize"/> is given none.</summary>
    public CurrencyData? currencyData;

    /// <summary>Where the balance is written.</summary>
    public Label? currencyText;

    /// <summary>Shows the currency's picture; may be absent.</summary>
    public Image? icon;

    /// <summary>Whether the label's design text is used as the format.</summary>
    public bool useCurrencyLabel;

    private const string ValueFormat = "{0}";

    // The whole balances a match counts up to, written once: a coin landing on its counter then allocates nothing.
    private static readonly IndexedTexts WholeValues = IndexedTexts.Numbers(1000);

    private ICurrencyInfo? _currencyInfo;
    private CurrencyData? _selectedCurrency;
    private string? _currencyLabel;
    private bool _formatReported;

    /// <summary>The currency the bar shows (after <see cref="Initialize"/>).</summary>
    public CurrencyData? SelectedCurrency => _selectedCurrency;

    /// <summary>
    /// Binds the bar to <paramref name="currencyInfo"/> and shows <paramref name="overrideCurrencyData"/>, or
    /// the bar's own <see cref="currencyData"/> when none is given. The label's design text is kept the first
    /// time, so binding again keeps the format. A bar bound before stops listening to its earlier model.
    /// </summary>
    public void Initialize(ICurrencyInfo currencyInfo, CurrencyData? overrideCurrencyData = null)
    {
        ArgumentNullException.ThrowIfNull(currencyInfo);
        var label = currencyText ?? throw new InvalidOperationException("CurrencyBar on '" + SceneObject.Name + "' has no currencyText label.");
        var selected = overrideCurrencyData ?? currencyData
            ?? throw new InvalidOperationException("CurrencyBar on '" + SceneObject.Name + "' has no currency: set currencyData or pass one to Initialize.");

        StopListening();
        _currencyInfo = currencyInfo;
        _currencyLabel ??= label.Text;
        currencyInfo.OnCurrencyChanged += HandleCurrencyChanged;
        _selectedCurrency = selected;
        if (icon != null)
        {
            ShowIcon(icon, selected);
        }

        Refresh();
    }

    /// <summary>Rewrites the label from the model's current balance.</summary>
    public void Refresh()
    {
        if (_currencyInfo == null || _selectedCurrency == null || currencyText == null)
        {
            throw new InvalidOperationException("CurrencyBar on '" + SceneObject.Name + "' is refreshed before Initialize.");
        }

        var value = _currencyInfo.GetValue(_selectedCurrency.Uid);
        currencyText.Text = useCurrencyLabel ? FormatDesign(value) : ValueText(value);
    }

    /// <summary>The value as <see cref="ValueFormat"/> writes it.</summary>
    private static string ValueText(float value) =>
        value >= 0f && value < WholeValues.Count && value == MathF.Floor(value)
            ? WholeValues[(int)value]
            : string.Format(CultureInfo.InvariantCulture, ValueFormat, value);

    /// <summary>
    /// A bar in the screen style: a rounded dark pill with the label and, when <paramref name="withIcon"/>,
    /// the currency's picture on its left (hidden until <see cref="Initialize"/> picks the currency).
    /// <paramref name="designText"/> is the label's design text (the format when <paramref name="useCurrencyLabel"/>).
    /// Size it with its rectangle; call <see cref="Initialize"/> to bind it.
    /// </summary>
    public static CurrencyBar Create(Transform parent, CurrencyData? currency, string designText = "", bool useCurrencyLabel = false, bool withIcon = true, string name = "CurrencyBar")
    {
        const float inset = 14f;
        const float iconSize = 38f;

        var background = ScreenStyle.Plate(parent, name, ScreenStyle.Inset, ScreenStyle.ButtonRadius);
        background.Rect().SizeDelta = new Vector2(180, 48);

        Image? picture = null;
        if (withIcon)
        {
            picture = ScreenStyle.Picture(background.Transform, "Icon");
            picture.Rect().Set(new Vector2(0f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(8, 0));
            picture.Enabled = false;
        }

        // The label fills the pill, less the insets and the icon's room on the left.
        var left = withIcon ? 8 + iconSize + 12 : inset;
        var label = ScreenStyle.BoldLine(background.Transform, designText, ScreenStyle.BodySize, HorizontalAlignment.Left, "Value");
        label.Rect().Stretch();
        label.Rect().SizeDelta = new Vector2(-(left + inset), 0);
        label.Rect().AnchoredPosition = new Vector2((left - inset) / 2f, 0);

        var bar = background.SceneObject.AddComponent<CurrencyBar>();
        bar.currencyData = currency;
        bar.currencyText = label;
        bar.icon = picture;
        bar.useCurrencyLabel = useCurrencyLabel;
        return bar;
    }

    protected override void OnDestroyed() => StopListening();

    private void HandleCurrencyChanged(string uid)
    {
        if (_selectedCurrency != null && string.Equals(uid, _selectedCurrency.Uid, StringComparison.Ordinal))
        {
            Refresh();
        }
    }

    private string FormatDesign(float value)
    {
        var format = _currencyLabel ?? string.Empty;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, _selectedCurrency!.FontSpriteName, value);
        }
        catch (FormatException)
        {
            if (!_formatReported)
            {
                _formatReported = true;
                Debug.LogError("CurrencyBar on '" + SceneObject.Name + "': the label text \"" + format
                    + "\" is no valid format (placeholders {0} icon name, {1} value); showing the value alone.");
            }

            return ValueText(value);
        }
    }

    private void ShowIcon(Image image, CurrencyData currency)
    {
        var sprite = UiSprites.Find(currency.Icon);
        if (sprite == null)
        {
            Debug.LogWarning("CurrencyBar on '" + SceneObject.Name + "': currency '" + currency.Uid + "' names the icon '"
                + currency.Icon + "', which no picture has; the icon is hidden.");
        }

        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    private void StopListening()
    {
        if (_currencyInfo != null)
        {
            _currencyInfo.OnCurrencyChanged -= HandleCurrencyChanged;
            _currencyInfo = null;
        }
    }
}
