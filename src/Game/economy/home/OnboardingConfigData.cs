using System.Globalization;
using Engine.Core;
using Gameplay;
using Gameplay.Data;
using Newtonsoft.Json;
using Zyq.Data;

namespace Home;

/// <summary>The scripted first matches: level k is played while the player has exactly k wins.</summary>
[ContentAsset]
public sealed class OnboardingConfigData : IValidatedAsset
{
    [JsonProperty("onboardingLevels", Required = Required.Always)]
    private OnboardingLevelData[] onboardingLevels = [];

    public IReadOnlyList<OnboardingLevelData> OnboardingLevels => onboardingLevels;

    public void Validate(AssetValidation validation)
    {
        for (var i = 0; i < onboardingLevels.Length; i++)
        {
            var field = "onboardingLevels[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var level = onboardingLevels[i];
            if (!validation.Check(level != null, field, "the level is missing"))
            {
                continue;
            }

            validation.Check(level!.Units.Length > 0, field + ".Units", "must offer at least one unit");
            validation.Check(!level.RoundTimeEnabled || level.RoundTime > 0, field + ".RoundTime", "must be above 0 while the round timer runs, is " + level.RoundTime);
            validation.Check(!level.SpawnTimeEnabled || level.SpawnTime > 0f, field + ".SpawnTime", "must be above 0 when it is handed over, is " + level.SpawnTime.ToString(CultureInfo.InvariantCulture));
            validation.Check(level.AttackPowerMultiplier > 0f, field + ".AttackPowerMultiplier", "must be above 0, is " + level.AttackPowerMultiplier.ToString(CultureInfo.InvariantCulture));
            validation.Check(level.PowerUpDelay >= 0f, field + ".PowerUpDelay", "must not be negative, is " + level.PowerUpDelay.ToString(CultureInfo.InvariantCulture));
            for (var j = 0; j < level.Units.Length; j++)
            {
                validation.Check(level.Units[j] != null, field + ".Units[" + j.ToString(CultureInfo.InvariantCulture) + "]", "the unit is missing");
            }
        }
    }
}

/// <summary>
/// One onboarding match. The arena is authored as an arena asset and the overlay by name; both are turned
/// into the templates the match uses (<see cref="ArenaController"/>, <see cref="OnboardingStep"/>) when the
/// game's templates are registered.
/// </summary>
public sealed class OnboardingLevelData
{
    /// <summary>The arena to play, as authored; none lets the match choose by battle count.</summary>
    [JsonProperty("Arena")]
    public ArenaData? Arena { get; set; }

    /// <summary>The opponents' behaviour profile; none lets each opponent pick one.</summary>
    [JsonProperty]
    public AiProfileData? AiProfile { get; set; }

    /// <summary>The name of the tutorial overlay of this level; none for no overlay.</summary>
    [JsonProperty("OnboardingStep")]
    public string? OnboardingStepName { get; set; }

    [JsonProperty(Required = Required.Always)]
    public float AttackPowerMultiplier { get; set; } = 1f;

    [JsonProperty]
    public bool SpawnTimeEnabled { get; set; }

    [JsonProperty]
    public float SpawnTime { get; set; }

    [JsonProperty(Required = Required.Always)]
    public bool RoundTimeEnabled { get; set; }

    [JsonProperty(Required = Required.Always)]
    public bool CompleteOnPlayerWin { get; set; }

    [JsonProperty]
    public int RoundTime { get; set; }

    [JsonProperty(Required = Required.Always)]
    public bool PowerUpEnabled { get; set; }

    [JsonProperty]
    public float PowerUpDelay { get; set; }

    [JsonProperty(Required = Required.Always)]
    public bool MultiplierEnabled { get; set; }

    [JsonProperty(Required = Required.Always)]
    public bool SpawnCurrencyEnabled { get; set; }

    [JsonProperty(Required = Required.Always)]
    public UnitData[] Units { get; set; } = [];

    /// <summary>The arena template of <see cref="Arena"/> (set at start-up; none when no arena is named).</summary>
    [JsonIgnore]
    public Template<ArenaController>? ArenaController { get; set; }

    /// <summary>The overlay template named by <see cref="OnboardingStepName"/> (set at start-up).</summary>
    [JsonIgnore]
    public Template? OnboardingStep { get; set; }
}
