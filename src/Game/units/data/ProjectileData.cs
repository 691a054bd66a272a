using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>How a projectile moves.</summary>
public enum ProjectileFlight
{
    /// <summary>Flies along its launch direction and may pass through several enemies.</summary>
    Straight,

    /// <summary>Lobbed on an arc to the point aimed at.</summary>
    Arc,

    /// <summary>Does not move: strikes what overlaps it where it is launched and ends after the next frame (a melee blow).</summary>
    Instant,
}

/// <summary>
/// One projectile kind: its flight, the size of the sphere that hits, and the look it is drawn with. Unit
/// attacks name it by id; one template is built per kind.
/// </summary>
[ContentAsset]
public sealed class ProjectileData : IValidatedAsset
{
    [JsonProperty(Required = Required.Always)]
    public ProjectileFlight Flight { get; set; }

    /// <summary>Radius of the sphere the damage pass hits with.</summary>
    [JsonProperty(Required = Required.Always)]
    public float Radius { get; set; }

    /// <summary>Flight speed, units per second (also the gain of the arc steering); for the flights that move.</summary>
    public float? Speed { get; set; }

    /// <summary>Longest flight, seconds; for the flights that move.</summary>
    public float? Lifetime { get; set; }

    /// <summary>Apex of the arc above the straight line; arcs only.</summary>
    public float? ArcHeight { get; set; }

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float VelocityDamping { get; set; }

    /// <summary>Name of the projectile look (model, trail and effects) it is drawn with.</summary>
    [JsonProperty(Required = Required.Always)]
    public string Look { get; set; } = string.Empty;

    /// <summary>Whether the projectile flies (anything but <see cref="ProjectileFlight.Instant"/>).</summary>
    [JsonIgnore]
    public bool Moves => Flight != ProjectileFlight.Instant;

    public void Validate(AssetValidation validation)
    {
        if (!validation.Check(Enum.IsDefined(Flight), nameof(Flight), "must be Straight, Arc or Instant, got " + Flight))
        {
            return;
        }

        validation.Positive(nameof(Radius), Radius);
        validation.NotNegative(nameof(VelocityDamping), VelocityDamping);
        validation.Check(!string.IsNullOrWhiteSpace(Look), nameof(Look), "must name a projectile look");
        if (Moves)
        {
            NeedsPositive(validation, nameof(Speed), Speed);
            NeedsPositive(validation, nameof(Lifetime), Lifetime);
        }
        else
        {
            const string still = "an Instant projectile does not move; remove it";
            validation.Unused(nameof(Speed), Speed.HasValue, still);
            validation.Unused(nameof(Lifetime), Lifetime.HasValue, still);
            validation.Unused(nameof(VelocityDamping), VelocityDamping != 0f, still);
        }

        if (Flight == ProjectileFlight.Arc)
        {
            NeedsPositive(validation, nameof(ArcHeight), ArcHeight);
        }
        else
        {
            validation.Unused(nameof(ArcHeight), ArcHeight.HasValue, "only an Arc flight has an arc height; remove it");
        }
    }

    private void NeedsPositive(AssetValidation validation, string field, float? value)
    {
        if (validation.Check(value.HasValue, field, "the " + Flight + " flight needs it (above 0)"))
        {
            validation.Positive(field, value!.Value);
        }
    }
}
