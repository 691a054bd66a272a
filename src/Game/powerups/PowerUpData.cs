using System.Numerics;
using Engine.Core;
using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.PowerUps;

/// <summary>The effect a power-up plays when a team acquires its pick-up.</summary>
public enum PowerUpKind
{
    /// <summary>A log rolls down the acquiring team's lane, damaging enemies.</summary>
    Log,

    /// <summary>An orb is lobbed onto an enemy; its shockwave blows enemies away.</summary>
    SuperNova,
}

/// <summary>The power-ups a match can place on its spots, and the delay before an emptied spot gets its next pick-up.</summary>
[ContentAsset]
public sealed class PowerUpConfigData : IValidatedAsset
{
    public List<PowerUpData> powerUps = [];

    public IReadOnlyList<PowerUpData> PowerUps => powerUps;

    /// <summary>Seconds from which a spot's next delay is drawn, authored as [minimum, maximum] (both included).</summary>
    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 SpawnTime { get; set; }

    public void Validate(AssetValidation validation)
    {
        validation.Check(SpawnTime.X >= 0f, nameof(SpawnTime), "minimum must not be negative, got " + SpawnTime.X);
        validation.Check(SpawnTime.Y >= SpawnTime.X, nameof(SpawnTime), "maximum must not be below the minimum, got [" + SpawnTime.X + ", " + SpawnTime.Y + "]");
        for (var i = 0; i < powerUps.Count; i++)
        {
            validation.Check(powerUps[i] != null, nameof(powerUps) + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", "must name a power-up, is null");
        }
    }
}

/// <summary>
/// One power-up: what lies on the spot (<see cref="PickUp"/>) and what plays when it is taken
/// (<see cref="PowerUp"/>). The two templates are built at start-up from <see cref="Kind"/> and the
/// tuning block of that kind.
/// </summary>
[ContentAsset]
public sealed class PowerUpData : IValidatedAsset
{
    public string Title { get; set; } = string.Empty;

    public PowerUpKind Kind { get; set; }

    /// <summary>Tuning of a <see cref="PowerUpKind.Log"/> power-up.</summary>
    public LogPowerUpSettings? Log { get; set; }

    /// <summary>Tuning of a <see cref="PowerUpKind.SuperNova"/> power-up.</summary>
    public SuperNovaPowerUpSettings? SuperNova { get; set; }

    /// <summary>The pick-up template (set when the match content is built).</summary>
    [JsonIgnore]
    public Template<PickUpController> PickUp { get; set; } = null!;

    /// <summary>The effect template (set when the match content is built).</summary>
    [JsonIgnore]
    public Template<PowerUpController> PowerUp { get; set; } = null!;

    public void Validate(AssetValidation validation)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
        switch (Kind)
        {
            case PowerUpKind.Log:
                validation.Check(Log != null, nameof(Log), "a Log power-up needs its Log settings");
                validation.Check(SuperNova == null, nameof(SuperNova), "a Log power-up takes no SuperNova settings");
                Log?.Validate(validation, nameof(Log));
                break;
            case PowerUpKind.SuperNova:
                validation.Check(SuperNova != null, nameof(SuperNova), "a SuperNova power-up needs its SuperNova settings");
                validation.Check(Log == null, nameof(Log), "a SuperNova power-up takes no Log settings");
                SuperNova?.Validate(validation, nameof(SuperNova));
                break;
            default:
                validation.Check(false, nameof(Kind), "unknown power-up kind " + Kind);
                break;
        }
    }

    public override string ToString() => "PowerUpData '" + Title + "'";
}

/// <summary>The authored numbers of a log effect.</summary>
public sealed class LogPowerUpSettings
{
    /// <summary>Rolling time, seconds.</summary>
    public float LifeSpan { get; set; } = 2f;

    /// <summary>Rolling speed, units per second.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Damage per hit before the team's multiplier.</summary>
    public float AttackPower { get; set; } = 10f;

    /// <summary>Length of the log across the lane.</summary>
    public float Length { get; set; } = 3f;

    /// <summary>Radius of the log (its axle rides this high over the floor).</summary>
    public float Radius { get; set; } = 0.45f;

    public float ShakeGain { get; set; } = 1.2f;

    public float ShakeDuration { get; set; } = 0.25f;

    public void Validate(AssetValidation validation, string field)
    {
        validation.Positive(field + "." + nameof(LifeSpan), LifeSpan);
        validation.Positive(field + "." + nameof(Speed), Speed);
        validation.NotNegative(field + "." + nameof(AttackPower), AttackPower);
        validation.Positive(field + "." + nameof(Length), Length);
        validation.Positive(field + "." + nameof(Radius), Radius);
        validation.NotNegative(field + "." + nameof(ShakeDuration), ShakeDuration);
    }
}

/// <summary>The authored numbers of a nova effect.</summary>
public sealed class SuperNovaPowerUpSettings
{
    public float ExplosionForce { get; set; } = 14f;

    public float UpwardModifier { get; set; } = 1.5f;

    /// <summary>Speed of the lobbed orb, units per second (sets its flight time).</summary>
    public float ProjectileSpeed { get; set; } = 12f;

    /// <summary>Growth of the shockwave along the scale diagonal, per second.</summary>
    public float ScaleSpeed { get; set; } = 6f;

    /// <summary>Final scale of the shockwave on every axis, and the blast radius.</summary>
    public float NovaSize { get; set; } = 3f;

    /// <summary>Apex height of the orb's arc.</summary>
    public float ParabolaHeight { get; set; } = 5f;

    public float ShakeGain { get; set; } = 2f;

    public float ShakeDuration { get; set; } = 0.35f;

    public void Validate(AssetValidation validation, string field)
    {
        validation.NotNegative(field + "." + nameof(ExplosionForce), ExplosionForce);
        validation.Positive(field + "." + nameof(ProjectileSpeed), ProjectileSpeed);
        validation.Positive(field + "." + nameof(ScaleSpeed), ScaleSpeed);
        validation.Positive(field + "." + nameof(NovaSize), NovaSize);
        validation.NotNegative(field + "." + nameof(ParabolaHeight), ParabolaHeight);
        validation.NotNegative(field + "." + nameof(ShakeDuration), ShakeDuration);
    }
}
