/*
 * Picks dictionary entries at random, evenly or by weight, and adds small lookup and bulk-add
 * helpers. A dictionary has no positional index, so an even pick draws a position and walks the
 * enumeration up to it. A weighted pick copies the entries into a pooled list, sums the weights in
 * the value's own type and passes both to Choose, which returns an index into that copy. The key
 * and value variants run the matching entry pick and keep one half of the pair.
 */
using Zyq.Toolbox;

namespace Zyq.Utils;

/// <summary>Random picks and small helpers for dictionaries. Main thread only: the default generator is shared.</summary>
public static class DictionaryExtensions
{
    /// <summary>The generator used when a caller passes none.</summary>
    public static readonly Random Random = new();

    /// <summary>A uniformly chosen entry, by position in enumeration order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The dictionary is empty.</exception>
    public static KeyValuePair<TKey, TValue> GetRandomElement<TKey, TValue>(
        this IReadOnlyDictionary<TKey, TValue> dictionary, Random? random = null)
        where TKey : notnull
    {
        var count = dictionary.Count;
        if (count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dictionary), "Cannot pick from an empty dictionary.");
        }

        // Next excludes its upper bound, so 3 entries give a target of 0, 1 or 2, and the walk
        // below can reach it.
        var target = (random ?? Random).Next(count);
        var index = 0;
        if (dictionary is Dictionary<TKey, TValue> concrete)
        {
            // The concrete dictionary's enumerator is a struct: no allocation.
            foreach (var pair in concrete)
            {
                // Compares before incrementing, so target 0 returns the first pair enumerated.
                if (index++ == target)
                {
                    return pair;
                }
            }
        }
        else
        {
            foreach (var pair in dictionary)
            {
                if (index++ == target)
                {
                    return pair;
                }
            }
        }

        // Reached only when the enumeration yields too few entries to get to target, that is,
        // fewer than Count reported.
        throw new InvalidOperationException("The dictionary changed while an entry was picked.");
    }

    public static TKey GetRandomKey<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, Random? random = null)
        where TKey : notnull =>
        dictionary.GetRandomElement(random).Key;

    /// <summary>
    /// The draw is over entries, not distinct values: a value stored under two of three keys comes
    /// up two times in three.
    /// </summary>
    public static TValue GetRandomValue<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, Random? random = null)
        where TKey : notnull =>
        dictionary.GetRandomElement(random).Value;

    /// <summary>An entry chosen with probability proportional to its value.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The dictionary is empty.</exception>
    public static KeyValuePair<TKey, double> GetWeightedRandomElement<TKey>(
        this IReadOnlyDictionary<TKey, double> dictionary, Random? random = null)
        where TKey : notnull
    {
        // Summing and choosing both read this one copy, so they see the same order and weights.
        // The chosen pair is a struct, copied out before the list is disposed.
        using var entries = CopyEntries(dictionary);
        var sum = 0d;
        for (var i = 0; i < entries.Count; i++)
        {
            sum += entries[i].Value;
        }

        return entries[Choose(entries, sum, random, static v => v)];
    }

    /// <inheritdoc cref="GetWeightedRandomElement{TKey}(IReadOnlyDictionary{TKey, double}, Random?)"/>
    public static KeyValuePair<TKey, float> GetWeightedRandomElement<TKey>(
        this IReadOnlyDictionary<TKey, float> dictionary, Random? random = null)
        where TKey : notnull
    {
        using var entries = CopyEntries(dictionary);
        var sum = 0f;
        for (var i = 0; i < entries.Count; i++)
        {
            // This sum is rounded to float while Choose subtracts in double, so a draw near the
            // top can slightly exceed the weights' exact total; Choose then falls back to the last
            // entry.
            sum += entries[i].Value;
        }

        return entries[Choose(entries, sum, random, static v => v)];
    }

    /// <inheritdoc cref="GetWeightedRandomElement{TKey}(IReadOnlyDictionary{TKey, double}, Random?)"/>
    /// <exception cref="OverflowException">The weights add up beyond a 32-bit integer.</exception>
    public static KeyValuePair<TKey, int> GetWeightedRandomElement<TKey>(
        this IReadOnlyDictionary<TKey, int> dictionary, Random? random = null)
        where TKey : notnull
    {
        using var entries = CopyEntries(dictionary);
        var sum = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            // Two weights of 2,000,000,000 would otherwise wrap to -294,967,296, making the draw
            // zero or negative and the first entry the constant result.
            sum = checked(sum + entries[i].Value);
        }

        return entries[Choose(entries, sum, random, static v => v)];
    }

    public static TKey GetWeightedRandomKey<TKey>(this IReadOnlyDictionary<TKey, double> dictionary, Random? random = null)
        where TKey : notnull =>
        dictionary.GetWeightedRandomElement(random).Key;

    public static TKey GetWeightedRandomKey<TKey>(this IReadOnlyDictionary<TKey, float> dictionary, Random? random = null)
        where TKey : notnull =>
        dictionary.GetWeightedRandomElement(random).Key;

    public static TKey GetWeightedRandomKey<TKey>(this IReadOnlyDictionary<TKey, int> dictionary, Random? random = null)
        where TKey : notnull =>
        dictionary.GetWeightedRandomElement(random).Key;

    /// <summary>The value stored for <paramref name="key"/>, or the type's default.</summary>
    public static TValue? GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key)
        where TKey : notnull => dictionary.TryGetValue(key, out var value) ? value : default;

    /// <exception cref="ArgumentException">A key is already present or repeats in <paramref name="content"/>.</exception>
    public static void AddRange<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, IEnumerable<KeyValuePair<TKey, TValue>> content)
    {
        // Pairs added before a clashing key stay in the dictionary; nothing is rolled back.
        foreach (var pair in content)
        {
            dictionary.Add(pair.Key, pair.Value);
        }
    }

    /// <exception cref="ArgumentException">A key is already present or repeats in <paramref name="content"/>.</exception>
    public static void AddRange<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, IEnumerable<(TKey Key, TValue Value)> content)
    {
        foreach (var (key, value) in content)
        {
            dictionary.Add(key, value);
        }
    }

    /// <summary>
    /// The caller owns the returned list and must dispose it, which the weighted picks do with
    /// using.
    /// </summary>
    private static CollectionPools.List<KeyValuePair<TKey, TValue>> CopyEntries<TKey, TValue>(IReadOnlyDictionary<TKey, TValue> dictionary)
        where TKey : notnull
    {
        // Checked before a list is taken from the pool, and needed because Choose would return -1
        // for no entries.
        if (dictionary.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dictionary), "Cannot pick from an empty dictionary.");
        }

        var entries = ListPool<KeyValuePair<TKey, TValue>>.Get();
        if (dictionary is Dictionary<TKey, TValue> concrete)
        {
            // The concrete dictionary's enumerator is a struct: no allocation.
            foreach (var pair in concrete)
            {
                entries.Add(pair);
            }
        }
        else
        {
            foreach (var pair in dictionary)
            {
                entries.Add(pair);
            }
        }

        return entries;
    }

    /// <summary>
    /// Walks the weights, subtracting each from the draw until the rest fits in one. With weights
    /// 1, 3, 6 and a draw of 0.35, r starts at 3.5, exceeds 1, drops to 2.5 and fits in 3, giving
    /// index 1. Expects at least one entry and no negative weights.
    /// </summary>
    private static int Choose<TKey, TValue>(
        List<KeyValuePair<TKey, TValue>> entries, double sum, Random? random, Func<TValue, double> weightOf)
        where TKey : notnull
    {
        var r = (random ?? Random).NextDouble() * sum;
        for (var i = 0; i < entries.Count; i++)
        {
            var weight = weightOf(entries[i].Value);
            // Since equality counts, a draw of 0 takes the first entry even at weight zero, and
            // all-zero weights always give index 0. A later zero weight is not chosen, because r
            // is still above 0 when it gets there.
            if (r <= weight)
            {
                return i;
            }

            r -= weight;
        }

        // Catches a remainder left over by floating-point rounding.
        return entries.Count - 1;
    }
}
