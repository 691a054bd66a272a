using Engine.Core;
using Newtonsoft.Json;
using Zyq.Data;
using Zyq.UI;

namespace Gameplay.Data;

/// <summary>
/// One unit kind: hit points, attack and range, and the body, attack style and look its template is built
/// from. Its <see cref="UniqueDataAsset.Uid"/> keys the unit's saved upgrade level.
/// </summary>
[ContentAsset]
public sealed class UnitData : UniqueDataAsset, IValidatedAsset
{
    /// <summary>Display name; also the base of instance names.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Name of the picture shown by the unit selector and the upgrade list.</summary>
    public string Icon { get; set; } = string.Empty;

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

    /// <summary>The body the kind's template is built with.</summary>
    [JsonProperty(Required = Required.Always)]
    public UnitBodyData Body { get; set; } = null!;

    /// <summary>How the kind fights; picks the builder of its template.</summary>
    [JsonProperty(Required = Required.Always)]
    public UnitAttackData Attack { get; set; } = null!;

    /// <summary>The model the kind wears and the timing of its motions.</summary>
    [JsonProperty(Required = Required.Always)]
    public UnitLookData Look { get; set; } = null!;

    /// <summary>Name under which the kind's template is registered: built from this asset at start-up.</summary>
    [JsonIgnore]
    public string TemplateName
    {
        get
        {
            // Looked up on every spawn: the name is built once per id rather than each time.
            if (!ReferenceEquals(_templateNameUid, Uid))
            {
                _templateName = "Unit_" + Uid;
                _templateNameUid = Uid;
            }

            return _templateName!;
        }
    }

    private string? _templateName;
    private string? _templateNameUid;

    /// <summary>The template built for this kind.</summary>
    /// <exception cref="InvalidOperationException">The unit templates have not been registered.</exception>
    [JsonIgnore]
    public Template<Gameplay.UnitController> Template =>
        Resources.Load<Gameplay.UnitController>(TemplateName)
        ?? throw new InvalidOperationException("UnitData '" + Uid + "': no template '" + TemplateName + "' is registered; unit templates are built from the content at start-up.");

    public void Validate(AssetValidation validation)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
        validation.Check(UiSprites.Has(Icon), nameof(Icon), "names no picture: '" + Icon + "' (pictures: " + string.Join(", ", UiSprites.Names) + ")");
        validation.Positive(nameof(Hp), Hp);
        validation.NotNegative(nameof(AttackPower), AttackPower);
        validation.Check(AttackSpeed > 0, nameof(AttackSpeed), "must be above 0 (attacks per second), got " + AttackSpeed);
        validation.NotNegative(nameof(DamageCooldown), DamageCooldown);
        validation.NotNegative(nameof(MinRange), MinRange);
        validation.Check(MaxRange >= MinRange, nameof(MaxRange), "must not be below MinRange (" + MinRange + "), got " + MaxRange);
        Body.Validate(validation, nameof(Body));
        Attack.Validate(validation, nameof(Attack));
        Look.Validate(validation, nameof(Look));
    }
}
