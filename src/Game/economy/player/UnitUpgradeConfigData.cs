using System.Globalization;
using Gameplay;
using Gameplay.Data;
using Newtonsoft.Json;
using Zyq.Currency;
using Zyq.Data;

namespace Home;

/// <summary>The upgradable units, in display order, with how their upgrade price grows.</summary>
[ContentAsset]
public sealed class UnitUpgradeConfigData : IValidatedAsset
{
    [JsonProperty("unitCosts", Required = Required.Always)]
    private UnitCostData[] unitCosts = [];

    public IReadOnlyList<UnitCostData> UnitCosts => unitCosts;

    /// <summary>
    /// The raw price of the upgrade bought at <paramref name="level"/> for the first row of
    /// <paramref name="unitData"/>. Asking for a unit without a row is a programming error.
    /// </summary>
    public float GetCostAtLevel(UnitData unitData, int level) =>
        FindRow(unitData)?.GetRawCostAt(level)
        ?? throw new ArgumentException(unitData + " has no row in the unit upgrade configuration.", nameof(unitData));

    /// <summary>The first row of <paramref name="unitData"/>; none when the unit is not upgradable.</summary>
    public UnitCostData? FindRow(UnitData unitData)
    {
        foreach (var row in unitCosts)
        {
            if (ReferenceEquals(row.UnitData, unitData))
            {
                return row;
            }
        }

        return null;
    }

    public void Validate(AssetValidation validation)
    {
        for (var i = 0; i < unitCosts.Length; i++)
        {
            var field = "unitCosts[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var row = unitCosts[i];
            if (!validation.Check(row != null, field, "the row is missing"))
            {
                continue;
            }

            validation.Check(row!.Progression.Coeff > 0f, field + ".Progression.Coeff", "must be above 0, is " + row.Progression.Coeff.ToString(CultureInfo.InvariantCulture));
            validation.Check(row.Progression.BaseValue >= 0f, field + ".Progression.BaseValue", "must not be negative, is " + row.Progression.BaseValue.ToString(CultureInfo.InvariantCulture));
            row.LevelGrowth.Validate(validation, field + ".LevelGrowth");
            validation.Check(row.BaseCost.Quantity >= 0, field + ".BaseCost.Quantity", "must not be negative, is " + row.BaseCost.Quantity.ToString(CultureInfo.InvariantCulture));
            for (var j = 0; j < i; j++)
            {
                if (unitCosts[j] != null && row.UnitData != null && ReferenceEquals(unitCosts[j].UnitData, row.UnitData))
                {
                    validation.Fail(field + ".UnitData", row.UnitData + " already has the row unitCosts[" + j.ToString(CultureInfo.InvariantCulture) + "]");
                }
            }
        }
    }
}

/// <summary>One upgradable unit: the currency and fixed part of its price, and the growing part.</summary>
public sealed class UnitCostData
{
    [JsonProperty(Required = Required.Always)]
    public UnitData UnitData { get; set; } = null!;

    [JsonProperty(Required = Required.Always)]
    public CostData BaseCost { get; set; } = null!;

    [JsonProperty(Required = Required.Always)]
    public IncrementalProgressionData Progression { get; set; } = null!;

    /// <summary>How the unit grows with its level in a match; a row without it keeps the unit's data values at every level.</summary>
    [JsonProperty(Required = Required.DisallowNull)]
    public UnitLevelGrowthData LevelGrowth { get; set; } = new();

    /// <summary><c>Progression.BaseValue × Progression.Coeff ^ level + BaseCost.Quantity</c>, in float.</summary>
    public float GetRawCostAt(int level) => Progression.GetValue(level) + BaseCost.Quantity;

    /// <summary>The price actually asked at <paramref name="level"/>: the raw price rounded down to its leading digit.</summary>
    public int GetPriceAt(int level) => CostUtils.GetRoundedCostAt(GetRawCostAt(level));
}

/// <summary>
/// A unit's growth per level above 1, in percent of its data values, added once per level:
/// at level L hit points are <c>Hp × (1 + HpPercentPerLevel / 100 × (L − 1))</c>, attack power likewise.
/// </summary>
public sealed class UnitLevelGrowthData
{
    /// <summary>The largest percentage per level a row may ask for; beyond it a typo would make one level decide a match.</summary>
    public const float MaxPercentPerLevel = 100f;

    public float HpPercentPerLevel { get; set; }

    public float AttackPowerPercentPerLevel { get; set; }

    /// <summary>The factors at <paramref name="level"/>; levels below 1 count as level 1.</summary>
    public UnitLevelMultipliers GetMultipliers(int level)
    {
        var above = Math.Max(level, 1) - 1;
        return new UnitLevelMultipliers(1f + (HpPercentPerLevel / 100f * above), 1f + (AttackPowerPercentPerLevel / 100f * above));
    }

    public void Validate(AssetValidation validation, string field)
    {
        CheckPercent(validation, field + ".HpPercentPerLevel", HpPercentPerLevel);
        CheckPercent(validation, field + ".AttackPowerPercentPerLevel", AttackPowerPercentPerLevel);
    }

    private static void CheckPercent(AssetValidation validation, string field, float value) =>
        validation.Check(float.IsFinite(value) && value >= 0f && value <= MaxPercentPerLevel, field,
            "must be from 0 to " + MaxPercentPerLevel.ToString(CultureInfo.InvariantCulture) + ", is " + value.ToString(CultureInfo.InvariantCulture));
}
