namespace Gameplay.Data;

/// <summary>An entry of a per-kind list of a data asset: the unit kind it applies to.</summary>
public interface IUnitEntry
{
    UnitData Unit { get; }
}

/// <summary>Lookups in per-kind lists, where the first entry for a kind is the one that applies.</summary>
public static class UnitEntries
{
    /// <summary>The first entry of <paramref name="entries"/> for <paramref name="unit"/>, or none (also for no list).</summary>
    public static T? FirstFor<T>(IReadOnlyList<T>? entries, UnitData unit)
        where T : class, IUnitEntry
    {
        if (entries == null)
        {
            return null;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i] is { } entry && ReferenceEquals(entry.Unit, unit))
            {
                return entry;
            }
        }

        return null;
    }
}
