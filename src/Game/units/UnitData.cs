using Game.Content;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// One unit kind. Its <see cref="UniqueDataAsset.Uid"/> keys the unit's saved upgrade level. Only the
/// members the economy reads so far are here; the combat values come with the units themselves.
/// </summary>
[ContentAsset]
public sealed class UnitData : UniqueDataAsset, IValidatedAsset
{
    /// <summary>Display name; also the base of instance names.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Name of the picture shown by the unit selector and the upgrade list.</summary>
    public string Icon { get; set; } = string.Empty;

    public void Validate(AssetValidation validation) =>
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
}
