using Zyq.Currency;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>One spawnable unit and what it costs in spawn currency.</summary>
public sealed class SpawnData : IUnitEntry
{
    public UnitData UnitData { get; set; } = null!;

    UnitData IUnitEntry.Unit => UnitData;

    /// <summary>Spawn currency per unit.</summary>
    public float SpawnCost { get; set; }

    public override string ToString() => "SpawnData " + UnitData?.Uid + " (" + SpawnCost + ")";
}

/// <summary>
/// The player's spawn economy: the cost of each spawnable unit, the spawn currency and its refill rate, cap
/// and start fraction, and the shortest time between two spawns of one spawner.
/// </summary>
[ContentAsset]
public sealed class SpawnConfigData : IValidatedAsset
{
    public List<SpawnData> spawns = [];

    public IReadOnlyList<SpawnData> Spawns => spawns;

    /// <summary>Spawn currency gained per second.</summary>
    public float RefillRate { get; set; }

    /// <summary>The spawn currency; its Uid is the currency id of the player's spawn-currency model.</summary>
    public CurrencyData SpawnCurrency { get; set; } = null!;

    /// <summary>Cap of the spawn currency.</summary>
    public float MaxSpawnCurrency { get; set; }

    /// <summary>Shortest time between two spawns of one spawner, seconds.</summary>
    public float SpawnCooldown { get; set; }

    /// <summary>Start amount as a fraction of the cap, in [0, 1].</summary>
    public float NormalizedStartCurrency { get; set; }

    /// <summary>The first entry for <paramref name="unitData"/>, or none.</summary>
    public SpawnData? GetSpawnData(UnitData unitData) => UnitEntries.FirstFor(spawns, unitData);

    public void Validate(AssetValidation validation)
    {
        validation.Check(spawns.Count > 0, nameof(spawns), "must list at least one unit");
        for (var i = 0; i < spawns.Count; i++)
        {
            var entry = spawns[i];
            var field = "spawns[" + i + "]";
            if (validation.Check(entry?.UnitData != null, field + ".UnitData", "must name a unit"))
            {
                validation.NotNegative(field + ".SpawnCost", entry!.SpawnCost);
                validation.Check(entry.SpawnCost <= MaxSpawnCurrency, field + ".SpawnCost", "is " + entry.SpawnCost + ", above MaxSpawnCurrency " + MaxSpawnCurrency + ": it could never be paid");
            }
        }

        validation.Check(SpawnCurrency != null, nameof(SpawnCurrency), "must name a currency");
        validation.NotNegative(nameof(RefillRate), RefillRate);
        validation.Positive(nameof(MaxSpawnCurrency), MaxSpawnCurrency);
        validation.NotNegative(nameof(SpawnCooldown), SpawnCooldown);
        validation.Check(NormalizedStartCurrency is >= 0f and <= 1f, nameof(NormalizedStartCurrency), "must lie in [0, 1], got " + NormalizedStartCurrency);
    }
}
