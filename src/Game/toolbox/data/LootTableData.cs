using Engine.Core;

namespace Zyq.Data;

/// <summary>What a loot table entry gives: a data asset (may be none: the entry drops nothing) and a quantity.</summary>
[Serializable]
public sealed class LootData
{
    public UniqueDataAsset? lootType;
    public int quantity = 1;
}

/// <summary>One weighted entry of a loot table.</summary>
[Serializable]
public sealed class LootTableItemData
{
    public int weight;
    public LootData lootData = new();
}

/// <summary>A weighted loot table, drawn with the engine's global random generator.</summary>
[Serializable]
public sealed class LootTableData
{
    /// <summary>Shared scratch list of candidate indexes; drops run on the main thread only.</summary>
    private static readonly List<int> LootCandidates = new();

    public LootTableItemData[] items = [];

    /// <summary>
    /// Draws one entry by weight. With <paramref name="guaranteed"/> set, entries without a loot type are
    /// never drawn. A zero total weight gives the first candidate; no candidate at all gives null.
    /// </summary>
    /// <exception cref="OverflowException">The weights of the candidates add up beyond a 32-bit integer.</exception>
    public static LootData? Drop(LootTableData lootTableData, bool guaranteed) =>
        Drop(lootTableData, guaranteed, static total => GameRandom.Range(0, total));

    /// <summary>The draw with its random integer in [0, total) supplied by <paramref name="drawBelow"/>.</summary>
    internal static LootData? Drop(LootTableData lootTableData, bool guaranteed, Func<int, int> drawBelow)
    {
        ArgumentNullException.ThrowIfNull(lootTableData);
        var items = lootTableData.items ?? [];
        LootCandidates.Clear();
        var total = 0;
        for (var i = 0; i < items.Length; i++)
        {
            // A missing entry or loot record counts as an entry that drops nothing.
            if (guaranteed && items[i]?.lootData?.lootType == null)
            {
                continue;
            }

            LootCandidates.Add(i);
            total = checked(total + (items[i]?.weight ?? 0));
        }

        var n = total == 0 ? 0 : drawBelow(total);
        var sum = 0;
        for (var c = 0; c < LootCandidates.Count; c++)
        {
            var item = items[LootCandidates[c]];
            sum += item?.weight ?? 0;
            if (sum >= n)
            {
                return item?.lootData;
            }
        }

        return null;
    }

    /// <summary>Draws one entry by weight (see the static form).</summary>
    public LootData? Drop(bool guaranteed) => Drop(this, guaranteed);
}
