using Zyq.Data;

namespace Zyq.Currency;

/// <summary>A currency definition; its <see cref="UniqueDataAsset.Uid"/> keys the balance in every model and in the saved file.</summary>
[ContentAsset]
public sealed class CurrencyData : UniqueDataAsset, IValidatedAsset
{
    /// <summary>Display name.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Name of the currency's inline icon in rich-text labels.</summary>
    public string FontSpriteName { get; set; } = string.Empty;

    /// <summary>Name of the currency's picture.</summary>
    public string Icon { get; set; } = string.Empty;

    public void Validate(AssetValidation validation)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
        validation.Check(!string.IsNullOrWhiteSpace(FontSpriteName), nameof(FontSpriteName), "must not be empty");
    }
}

/// <summary>An amount of one currency.</summary>
public sealed class CostData
{
    /// <summary>The currency the amount is paid in.</summary>
    [Newtonsoft.Json.JsonProperty(Required = Newtonsoft.Json.Required.Always)]
    public CurrencyData CurrencyData { get; set; } = null!;

    public int Quantity { get; set; }
}
