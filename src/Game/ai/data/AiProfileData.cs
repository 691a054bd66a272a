using System.Numerics;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>The opponent personalities a match can draw from.</summary>
[ContentAsset]
public sealed class AiProfileConfigData : IValidatedAsset
{
    public List<AiProfileData> aiProfiles = [];

    public IReadOnlyList<AiProfileData> AiProfiles => aiProfiles;

    public void Validate(AssetValidation validation)
    {
        if (!validation.Check(aiProfiles != null && aiProfiles.Count > 0, nameof(aiProfiles), "must list at least one profile"))
        {
            return;
        }

        for (var i = 0; i < aiProfiles!.Count; i++)
        {
            validation.Check(aiProfiles[i] != null, nameof(aiProfiles) + "[" + i + "]", "must name a profile");
        }
    }
}

/// <summary>
/// One computer opponent's personality: which unit kind it launches by default (<see cref="Candidates"/>,
/// drawn by weight), how many per batch, how long it pauses, which kinds it answers enemy kinds with, and
/// how it reacts to walls and pick-ups in its throw lane. The AI input controller reads it at every decision.
/// Percentages are on a 0 to 100 scale; ranges are [minimum, maximum], both ends included.
/// Per-kind lists apply their first entry for a kind; a kind without an entry is unrestricted.
/// </summary>
[ContentAsset]
public sealed class AiProfileData : IValidatedAsset
{
    private List<AiSpawnData>? _olderQuantities;
    private List<AiSpawnDelayRequirement>? _olderDelayRequirements;
    private bool _quantitiesTwice;
    private bool _delayRequirementsTwice;

    /// <summary>The default choice of the next kind, by weight; authored as { "UnitId": weight, ... }, entry i in the order written.</summary>
    [JsonConverter(typeof(CandidateTableConverter))]
    public LootTableData Candidates { get; set; } = new();

    public List<AiSpawnData> quantities = [];

    /// <summary>Pause after every batch, seconds.</summary>
    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 Cooldown { get; set; }

    public List<AiSpawnDelayRequirement> delayRequirements = [];

    public List<AiPriorityRequirement> priorities = [];

    public List<AiCountRequirement> countRequirements = [];

    public List<AiUnitCooldownRequirement> unitCooldowns = [];

    /// <summary>Percent chance, in each frame a wall blocks the lane, that the spawner is held for that frame.</summary>
    public float WallAvoidanceChance { get; set; }

    /// <summary>Percent chance that the opponent keeps launching when a pick-up enters its lane.</summary>
    public float ChanceToPickUp { get; set; }

    /// <summary>How many units of a kind one batch launches; also the pool of fallback choices.</summary>
    public IReadOnlyList<AiSpawnData> Quantities => quantities;

    /// <summary>Earliest round time per kind.</summary>
    public IReadOnlyList<AiSpawnDelayRequirement> DelayRequirements => delayRequirements;

    /// <summary>Counter-picks, in order, that override the default choice.</summary>
    public IReadOnlyList<AiPriorityRequirement> Priorities => priorities;

    /// <summary>Bounds on the own count of a kind while a batch of it continues.</summary>
    public IReadOnlyList<AiCountRequirement> CountRequirements => countRequirements;

    /// <summary>Per-kind pause after a batch of that kind.</summary>
    public IReadOnlyList<AiUnitCooldownRequirement> UnitCooldowns => unitCooldowns;

#pragma warning disable IDE0051 // The two older keys are written only by the JSON reader.
    /// <summary>Profiles stored before the batch sizes were renamed keep them under "aiSpawns".</summary>
    [JsonProperty("aiSpawns")]
    private List<AiSpawnData> AiSpawns
    {
        set => _olderQuantities = value;
    }

    /// <summary>Profiles stored before the delays were renamed keep them under "requirements".</summary>
    [JsonProperty("requirements")]
    private List<AiSpawnDelayRequirement> Requirements
    {
        set => _olderDelayRequirements = value;
    }
#pragma warning restore IDE0051

    /// <summary>The first batch-size entry for <paramref name="unit"/>, or none.</summary>
    public AiSpawnData? GetQuantity(UnitData unit) => UnitEntries.FirstFor(quantities, unit);

    /// <summary>The first delay entry for <paramref name="unit"/>, or none.</summary>
    public AiSpawnDelayRequirement? GetDelayRequirement(UnitData unit) => UnitEntries.FirstFor(delayRequirements, unit);

    /// <summary>The first count bound for <paramref name="unit"/>, or none (also when the list is absent).</summary>
    public AiCountRequirement? GetCountRequirement(UnitData unit) => UnitEntries.FirstFor(countRequirements, unit);

    /// <summary>The first per-kind cooldown entry for <paramref name="unit"/>, or none.</summary>
    public AiUnitCooldownRequirement? GetUnitCooldown(UnitData unit) => UnitEntries.FirstFor(unitCooldowns, unit);

    public void Validate(AssetValidation validation)
    {
        validation.Check(!_quantitiesTwice, nameof(quantities), "is given both as \"quantities\" and under its older key \"aiSpawns\"; keep one");
        validation.Check(!_delayRequirementsTwice, nameof(delayRequirements), "is given both as \"delayRequirements\" and under its older key \"requirements\"; keep one");
        var listsExist = validation.Check(quantities != null, nameof(quantities), "must be a list (possibly empty), not null")
            & validation.Check(delayRequirements != null, nameof(delayRequirements), "must be a list (possibly empty), not null")
            & validation.Check(priorities != null, nameof(priorities), "must be a list (possibly empty), not null")
            & validation.Check(countRequirements != null, nameof(countRequirements), "must be a list (possibly empty), not null")
            & validation.Check(unitCooldowns != null, nameof(unitCooldowns), "must be a list (possibly empty), not null");
        CheckRange(validation, Cooldown, nameof(Cooldown), 0f);
        CheckPercent(validation, WallAvoidanceChance, nameof(WallAvoidanceChance));
        CheckPercent(validation, ChanceToPickUp, nameof(ChanceToPickUp));
        if (!listsExist)
        {
            return;
        }

        for (var i = 0; i < quantities!.Count; i++)
        {
            var field = nameof(quantities) + "[" + i + "]";
            if (validation.Check(quantities[i]?.UnitData != null, field + ".UnitData", "must name a unit kind"))
            {
                var range = quantities[i].Quantity;
                if (CheckRange(validation, range, field + ".Quantity", 0f))
                {
                    validation.Check(range.Y > 0f, field + ".Quantity", "must allow at least one unit per batch, got [" + range.X + ", " + range.Y + "]");
                }
            }
        }

        CheckCandidates(validation);
        for (var i = 0; i < priorities!.Count; i++)
        {
            var field = nameof(priorities) + "[" + i + "]";
            var entry = priorities[i];
            if (!validation.Check(entry != null, field, "must be a priority requirement"))
            {
                continue;
            }

            validation.Check(entry!.UnitRequirement != null, field + ".UnitRequirement", "must name the enemy unit kind to watch");
            validation.Check(float.IsFinite(entry.MinQuantity), field + ".MinQuantity", "must be a number, got " + entry.MinQuantity);
            CheckPercent(validation, entry.Chance, field + ".Chance");
            if (validation.Check(entry.SelectedUnit != null, field + ".SelectedUnit", "must name the unit kind launched in answer"))
            {
                CheckHasQuantity(validation, entry.SelectedUnit!, field + ".SelectedUnit");
            }
        }

        for (var i = 0; i < countRequirements!.Count; i++)
        {
            var field = nameof(countRequirements) + "[" + i + "]";
            var entry = countRequirements[i];
            if (validation.Check(entry?.Unit != null, field + ".Unit", "must name a unit kind") && validation.Check(entry!.MinimumCount >= 0, field + ".MinimumCount", "must not be negative, got " + entry.MinimumCount))
            {
                validation.Check(entry.MaximumCount > entry.MinimumCount, field + ".MaximumCount", "must be above MinimumCount (" + entry.MinimumCount + ") or no batch of the kind could run, got " + entry.MaximumCount);
            }
        }

        for (var i = 0; i < delayRequirements!.Count; i++)
        {
            var field = nameof(delayRequirements) + "[" + i + "]";
            var entry = delayRequirements[i];
            if (validation.Check(entry?.Unit != null, field + ".Unit", "must name a unit kind"))
            {
                validation.Check(entry!.Delay >= 0, field + ".Delay", "must not be negative, got " + entry.Delay);
            }
        }

        for (var i = 0; i < unitCooldowns!.Count; i++)
        {
            var field = nameof(unitCooldowns) + "[" + i + "]";
            var entry = unitCooldowns[i];
            if (validation.Check(entry?.Unit != null, field + ".Unit", "must name a unit kind"))
            {
                CheckRange(validation, entry!.Cooldown, field + ".Cooldown", 0f);
            }
        }
    }

    /// <summary>
    /// Refuses every kind the profile can choose (candidates, batch sizes, answers) that <paramref name="spawns"/>
    /// cannot launch: the opponent's spawner is given the spawn entry of the chosen kind.
    /// </summary>
    public void CheckSpawnEntries(SpawnConfigData spawns, AssetValidation validation)
    {
        var items = Candidates?.items ?? [];
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i]?.lootData?.lootType is UnitData unit)
            {
                CheckSpawnEntry(spawns, validation, unit, nameof(Candidates) + "[" + i + "]");
            }
        }

        for (var i = 0; quantities != null && i < quantities.Count; i++)
        {
            if (quantities[i]?.UnitData is { } unit)
            {
                CheckSpawnEntry(spawns, validation, unit, nameof(quantities) + "[" + i + "].UnitData");
            }
        }

        for (var i = 0; priorities != null && i < priorities.Count; i++)
        {
            if (priorities[i]?.SelectedUnit is { } unit)
            {
                CheckSpawnEntry(spawns, validation, unit, nameof(priorities) + "[" + i + "].SelectedUnit");
            }
        }
    }

    private static void CheckSpawnEntry(SpawnConfigData spawns, AssetValidation validation, UnitData unit, string field) =>
        validation.Check(spawns.GetSpawnData(unit) != null, field, "names unit kind '" + unit.Uid + "', which has no spawn entry in the spawn configuration, so the opponent could not launch it");

    private static bool CheckRange(AssetValidation validation, Vector2 range, string field, float floor)
    {
        if (!float.IsFinite(range.X) || !float.IsFinite(range.Y) || range.X < floor || range.Y < range.X)
        {
            validation.Fail(field, "must be a range [minimum, maximum] with " + floor + " <= minimum <= maximum, got [" + range.X + ", " + range.Y + "]");
            return false;
        }

        return true;
    }

    private static void CheckPercent(AssetValidation validation, float value, string field) =>
        validation.Check(value is >= 0f and <= 100f, field, "must be a percentage in [0, 100], got " + value);

    private void CheckCandidates(AssetValidation validation)
    {
        var items = Candidates?.items;
        if (!validation.Check(items is { Length: > 0 }, nameof(Candidates), "must list at least one unit kind with its weight"))
        {
            return;
        }

        var total = 0L;
        for (var i = 0; i < items!.Length; i++)
        {
            var item = items[i];
            if (!validation.Check(item?.lootData?.lootType is UnitData, nameof(Candidates) + "[" + i + "]", "must name a unit kind (no empty entries)"))
            {
                continue;
            }

            var unit = (UnitData)item!.lootData.lootType!;
            var field = nameof(Candidates) + "[" + i + "]";
            if (validation.Check(item.weight >= 0, field, "weight must not be negative, got " + item.weight))
            {
                total += item.weight;
            }

            CheckHasQuantity(validation, unit, field);
        }

        validation.Check(total > 0, nameof(Candidates), "weights must add up to more than 0");
        var last = items[^1];
        validation.Check(items.Length == 1 || last?.weight != 1, nameof(Candidates) + "[" + (items.Length - 1) + "]",
            "has weight 1 and is last, so it is never drawn (the draw gives the first entry one value more than its weight and the last one fewer); raise the weights or reorder");
    }

    private void CheckHasQuantity(AssetValidation validation, UnitData unit, string field) =>
        validation.Check(GetQuantity(unit) != null, field, "names unit kind '" + unit.Uid + "', which has no entry in quantities, so no batch size could be drawn for it");

    [OnDeserializing]
    private void BeforeReading(StreamingContext context)
    {
        quantities = null!;
        delayRequirements = null!;
    }

    [OnDeserialized]
    private void AfterReading(StreamingContext context)
    {
        if (_olderQuantities != null)
        {
            _quantitiesTwice = quantities != null;
            quantities ??= _olderQuantities;
        }

        if (_olderDelayRequirements != null)
        {
            _delayRequirementsTwice = delayRequirements != null;
            delayRequirements ??= _olderDelayRequirements;
        }

        quantities ??= [];
        delayRequirements ??= [];
    }
}

/// <summary>How many units of one kind a batch launches; every unit added to the team during the batch counts 1.</summary>
public sealed class AiSpawnData : IUnitEntry
{
    public UnitData UnitData { get; set; } = null!;

    UnitData IUnitEntry.Unit => UnitData;

    /// <summary>Batch size range, drawn as a float.</summary>
    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 Quantity { get; set; }
}

/// <summary>A counter-pick: when the enemies together hold more than <see cref="MinQuantity"/> units of a kind, answer with another.</summary>
public sealed class AiPriorityRequirement
{
    public UnitData UnitRequirement { get; set; } = null!;

    public float MinQuantity { get; set; }

    public UnitData SelectedUnit { get; set; } = null!;

    /// <summary>Percent; the answer is taken when a roll in [0, 99] is at most this.</summary>
    public float Chance { get; set; }
}

/// <summary>A batch of <see cref="Unit"/> continues only while the own count c satisfies MinimumCount &lt;= c &lt; MaximumCount.</summary>
public sealed class AiCountRequirement : IUnitEntry
{
    public UnitData Unit { get; set; } = null!;

    public int MinimumCount { get; set; }

    public int MaximumCount { get; set; }
}

/// <summary><see cref="Unit"/> may be chosen only once more than <see cref="Delay"/> seconds of the round have passed.</summary>
public sealed class AiSpawnDelayRequirement : IUnitEntry
{
    public UnitData Unit { get; set; } = null!;

    public int Delay { get; set; }
}

/// <summary>After a batch of <see cref="Unit"/> ends, the kind rests for a duration drawn from <see cref="Cooldown"/>.</summary>
public sealed class AiUnitCooldownRequirement : IUnitEntry
{
    public UnitData Unit { get; set; } = null!;

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 Cooldown { get; set; }
}
