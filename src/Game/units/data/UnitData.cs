using Engine.Core;
using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// One unit kind: its template, hit points, attack and range. Its <see cref="UniqueDataAsset.Uid"/> keys the
/// unit's saved upgrade level.
/// </summary>
[ContentAsset]
public sealed class UnitData : UniqueDataAsset, IValidatedAsset
{
    /// <summary>Display name; also the base of instance names.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Name of the picture shown by the unit selector and the upgrade list.</summary>
    public string Icon { get; set; } = string.Empty;

    /// <summary>Name of the registered unit template instantiated for this kind (authored as "Template").</summary>
    [JsonProperty("Template")]
    public string TemplateName { get; set; } = string.Empty;

    /// <summary>Hit points at creation; also the maximum.</summary>
    public float Hp { get; set; }

    /// <summary>Damage points of one attack before multipliers.</summary>
    public float AttackPower { get; set; }

    /// <summary>Attacks per second; the attack interval is 1 / <see cref="AttackSpeed"/>.</summary>
    public float AttackSpeed { get; set; }

    /// <summary>Seconds during which further damage is ignored after a hit.</summary>
    public float DamageCooldown { get; set; }

    /// <summary>Inner bound of the attack range (surface-to-surface distance in the floor plane).</summary>
    public float MinRange { get; set; }

    /// <summary>Outer bound of the attack range.</summary>
    public float MaxRange { get; set; }

    /// <summary>The registered template named by <see cref="TemplateName"/>.</summary>
    /// <exception cref="InvalidOperationException">No unit template of that name is registered.</exception>
    [JsonIgnore]
    public Template<Gameplay.UnitController> Template =>
        Resources.Load<Gameplay.UnitController>(TemplateName)
        ?? throw new InvalidOperationException("UnitData '" + Uid + "': there is no unit template named '" + TemplateName + "' (field 'Template').");

    /// <summary>Checks that <see cref="TemplateName"/> names a registered unit template; run once the unit templates are registered.</summary>
    public void ValidateTemplate(AssetValidation validation) =>
        validation.Check(Resources.Load<Gameplay.UnitController>(TemplateName) != null, "Template",
            "names no registered unit template: '" + TemplateName + "'");

    public void Validate(AssetValidation validation)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
        validation.Check(!string.IsNullOrWhiteSpace(TemplateName), "Template", "must name a unit template");
        validation.Check(Hp > 0, nameof(Hp), "must be above 0, got " + Hp);
        validation.Check(AttackPower >= 0, nameof(AttackPower), "must not be negative, got " + AttackPower);
        validation.Check(AttackSpeed > 0, nameof(AttackSpeed), "must be above 0 (attacks per second), got " + AttackSpeed);
        validation.Check(DamageCooldown >= 0, nameof(DamageCooldown), "must not be negative, got " + DamageCooldown);
        validation.Check(MinRange >= 0, nameof(MinRange), "must not be negative, got " + MinRange);
        validation.Check(MaxRange >= MinRange, nameof(MaxRange), "must not be below MinRange (" + MinRange + "), got " + MaxRange);
    }
}
