/*
 * Pins down the exact results of random picks, loot drops, value ranges, time text, collection
 * helpers and vector JSON. Randomness is taken out where a boundary matters: FixedRandom replaces
 * the generator for list and dictionary picks, and loot drops take a callback that receives the
 * weight total and returns the draw. Range and id tests use real randomness, so they assert
 * bounds, lengths and coverage over many draws. The tests build their own data and can run in any
 * order. Most expected values sit on an edge, so changing a comparison from "up to" to "below"
 * shows up as a failed row.
 */
using Newtonsoft.Json;
using Zyq.Utils;

namespace Zyq.Data.Tests;

/// <summary>A generator whose unit draw is fixed, so a weighted pick lands where a test wants.</summary>
internal sealed class FixedRandom(double unit, int next = 0) : Random
{
    /// <summary>
    /// Weighted picks scale this by the weight total: 0.25 with a total of 2 gives r = 0.5.
    /// </summary>
    public override double NextDouble() => unit;

    /// <summary>
    /// The bound is ignored, so a test must pass a position that exists in its collection; leaving
    /// it out selects position 0.
    /// </summary>
    public override int Next(int maxValue) => next;
}

public sealed class WeightedPickTests
{
    /// <summary>
    /// The list elements 0, 1 and 2 double as indexes into this array, which lets the weight
    /// function be a plain lookup.
    /// </summary>
    private static readonly float[] OneZeroOne = [1f, 0f, 1f];

    /// <summary>
    /// The total is 2 and the running sums are 1, 1, 2. The first element whose sum reaches r wins,
    /// so a zero weight in the middle adds nothing and is passed over: 0.25 gives r = 0.5 and index
    /// 0, while 0.99 gives r = 1.98 and index 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.25, 0)]
    [InlineData(0.5, 0)] // r = 1 equals the first weight: the first is chosen
    [InlineData(0.5000001, 2)]
    [InlineData(0.99, 2)]
    public void WeightedPick_WeightsOneZeroOne_NeverChoosesTheMiddle(double unit, int expected)
    {
        var list = new List<int> { 0, 1, 2 };
        Func<int, float> weight = i => OneZeroOne[i];

        // The same list goes in under four static types, because the compiler binds the extension
        // method by static type and all of them must agree on the choice.
        Assert.Equal(expected, list.GetWeightedRandomElement(weight, new FixedRandom(unit)));
        Assert.Equal(expected, ((IList<int>)list).GetWeightedRandomElement(weight, new FixedRandom(unit)));
        Assert.Equal(expected, ((IReadOnlyList<int>)list).GetWeightedRandomElement(weight, new FixedRandom(unit)));
        Assert.Equal(expected, list.ToArray().GetWeightedRandomElement(weight, new FixedRandom(unit)));
    }

    [Fact]
    public void WeightedPick_AllZeroOrNegativeWeights_ChoosesTheFirstOrFallsBackToTheLast()
    {
        var list = new List<string> { "a", "b", "c" };

        // With a total of 0, r is 0 whatever the draw, and the first running sum, also 0, already
        // reaches it.
        Assert.Equal("a", list.GetWeightedRandomElement(_ => 0f, new FixedRandom(0.7)));

        // Weights -3, 1, 0: r = 0.7 * -2 stays above every running sum, so nothing is chosen and the last one is.
        var negative = new Dictionary<string, float> { ["a"] = -3f, ["b"] = 1f, ["c"] = 0f };
        Assert.Equal("c", list.GetWeightedRandomElement(s => negative[s], new FixedRandom(0.7)));
        Assert.Equal("c", negative.GetWeightedRandomKey(new FixedRandom(0.7)));
    }

    [Fact]
    public void WeightedPop_Picked_RemovesTheChosenElement()
    {
        var list = new List<string> { "a", "b", "c" };

        // Weights 1, 0, 1 and a draw of 0.9 give r = 1.8, which the running sum reaches only at
        // "c". The list checks afterwards prove that the returned element, and no other, was
        // removed.
        Assert.Equal("c", list.PopWeightedRandomElement(s => s == "b" ? 0f : 1f, new FixedRandom(0.9)));
        Assert.Equal(new[] { "a", "b" }, list);
        // The uniform pop takes its position from Next, so 1 means "b" in the list that the
        // previous pop shortened.
        Assert.Equal("b", list.PopRandomElement(new FixedRandom(0, next: 1)));
        Assert.Equal(new[] { "a" }, list);
    }

    [Fact]
    public void Picks_EmptyCollection_FailWithIndexOutOfRange()
    {
        var list = new List<int>();
        var dictionary = new Dictionary<string, float>();

        // No generator is passed, since the outcome must not depend on a draw. Assert.Throws
        // demands this exact exception type, so returning a default or throwing a related type
        // would fail the test.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetWeightedRandomElement(_ => 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRandomElement());
        Assert.Throws<ArgumentOutOfRangeException>(() => dictionary.GetWeightedRandomKey());
        Assert.Throws<ArgumentOutOfRangeException>(() => dictionary.GetRandomKey());
    }

    /// <summary>
    /// The total is 4 and the running sums are 2, 2, 4. A draw of 0.5 gives r = 2 and still belongs
    /// to "a"; 0.51 gives 2.04, skips the zero weight of "b" and lands on "c".
    /// </summary>
    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.3, "a")] // r = 1.2 with the sum 4: up to a's weight 2
    [InlineData(0.5, "a")]
    [InlineData(0.51, "c")]
    public void DictionaryWeights_EachKind_FollowEnumerationOrder(double unit, string expected)
    {
        var doubles = new Dictionary<string, double> { ["a"] = 2, ["b"] = 0, ["c"] = 2 };
        var floats = new Dictionary<string, float> { ["a"] = 2, ["b"] = 0, ["c"] = 2 };
        var ints = new Dictionary<string, int> { ["a"] = 2, ["b"] = 0, ["c"] = 2 };

        Assert.Equal(expected, doubles.GetWeightedRandomKey(new FixedRandom(unit)));
        Assert.Equal(expected, floats.GetWeightedRandomKey(new FixedRandom(unit)));
        Assert.Equal(expected, ints.GetWeightedRandomKey(new FixedRandom(unit)));
        // Both reachable entries hold the value 2, so one assertion serves all rows; picking "b"
        // would return 0.
        Assert.Equal(2, ints.GetWeightedRandomElement(new FixedRandom(unit)).Value);
    }

    [Fact]
    public void IntegerWeights_Overflowing_Fail()
    {
        // The sum is one more than an int can hold. It has to fail, because a wrapped, negative
        // total would silently distort the pick.
        var ints = new Dictionary<string, int> { ["a"] = int.MaxValue, ["b"] = 1 };

        Assert.Throws<OverflowException>(() => ints.GetWeightedRandomKey(new FixedRandom(0.1)));
    }

    [Fact]
    public void UniformDictionaryPick_Drawn_TakesTheEntryAtThatPosition()
    {
        // Nothing is removed from this dictionary, so it enumerates in insertion order and
        // positions 1 and 2 are "b" and "c".
        var dictionary = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };

        Assert.Equal("b", dictionary.GetRandomKey(new FixedRandom(0, next: 1)));
        Assert.Equal(3, dictionary.GetRandomValue(new FixedRandom(0, next: 2)));
    }
}

public sealed class LootTableTests
{
    /// <summary>
    /// A minimal asset: the drop tests only need a loot type that is not null.
    /// </summary>
    private sealed class Unit : UniqueDataAsset
    {
    }

    /// <summary>
    /// An entry without a type still has a LootData object, which is a different case from a null
    /// lootData. Entries of equal weight get the same Uid, so the tests compare drops by reference.
    /// </summary>
    private static LootTableData Table(params (int Weight, bool HasType)[] entries) => new()
    {
        items = entries.Select(e => new LootTableItemData
        {
            weight = e.Weight,
            lootData = new LootData { lootType = e.HasType ? new Unit { Uid = "u" + e.Weight } : null },
        }).ToArray(),
    };

    /// <summary>
    /// The running sums are 0 and 5, and the first one that is at least n wins. So n = 0 stops at
    /// the weightless first item, while 1 and 4 go on to the second.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // the first item wins n = 0 although its weight is 0
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    public void LootPick_WeightsZeroAndFiveNotGuaranteed_PicksTheWeightedEntry(int n, int expectedIndex)
    {
        var table = Table((0, true), (5, true));
        // Starts at a value no total here can have, so the later check for 5 also proves that the
        // draw callback was called.
        var drawnBelow = -1;

        var drop = LootTableData.Drop(table, false, total =>
        {
            drawnBelow = total;
            return n;
        });

        Assert.Equal(5, drawnBelow);
        Assert.Same(table.items[expectedIndex].lootData, drop);
    }

    /// <summary>
    /// The running sums are 3, 6 and 9, and a candidate wins when n is no greater than its sum.
    /// Draws 0 to 8 therefore split into four, three and two, not three each.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)] // the first candidate covers its weight plus one
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(8, 2)] // the last candidate covers one fewer than its weight
    public void LootPick_DrawOnABoundary_GoesToTheEarlierCandidate(int n, int expectedIndex)
    {
        var table = Table((3, true), (3, true), (3, true));

        Assert.Same(table.items[expectedIndex].lootData, LootTableData.Drop(table, false, _ => n));
    }

    [Fact]
    public void LootPick_EntriesWithoutALootType_SkippedOnlyWhenGuaranteed()
    {
        var empty = Table((4, false), (6, false));
        var mixed = Table((4, false), (6, true));

        // A guaranteed drop discards candidates without a loot type, and here none remain, so the
        // result is null.
        Assert.Null(LootTableData.Drop(empty, true));
        Assert.Null(LootTableData.Drop(new LootTableData(), false));
        // Uses a real draw, so either entry may come back; what matters is that entries without a
        // type still take part when the drop is not guaranteed.
        Assert.Contains(LootTableData.Drop(empty, false), empty.items.Select(i => i.lootData));
        // The same draw of 0 gives different items: the guaranteed drop has only the second entry
        // left to choose from, the other one stops at the first.
        Assert.Same(mixed.items[1].lootData, LootTableData.Drop(mixed, true, _ => 0));
        Assert.Same(mixed.items[0].lootData, LootTableData.Drop(mixed, false, _ => 0));
    }

    [Fact]
    public void LootPick_MissingEntries_DropsNothingInsteadOfFailing()
    {
        // Covers two kinds of hole: an item that is null and an item whose lootData is null.
        // Neither may cause a null dereference, guaranteed or not.
        var table = new LootTableData { items = [null!, new LootTableItemData { weight = 2, lootData = null! }] };

        Assert.Null(LootTableData.Drop(table, true));
        Assert.Null(LootTableData.Drop(table, false, _ => 1));
    }

    [Fact]
    public void LootPick_ZeroTotal_ReturnsTheFirstCandidateWithoutDrawing()
    {
        var table = Table((0, true), (0, true));

        // The callback throws, so the test passes only if a total of 0 skips the draw altogether.
        Assert.Same(table.items[0].lootData, LootTableData.Drop(table, true, _ => throw new InvalidOperationException("no draw expected")));
    }
}

/// <summary>
/// Test classes that share an xUnit collection do not run in parallel with one another, which keeps
/// these tests apart from the settings tests that start an engine host.
/// </summary>
[Collection("Engine")]
public sealed class DataValueTests
{
    [Theory]
    [InlineData(true, new[] { 2, 3, 4 })]
    [InlineData(false, new[] { 2, 3 })]
    public void MinMaxInt_ManyDraws_CoverExactlyItsRange(bool inclusiveMax, int[] expected)
    {
        var range = new MinMaxInt(2, 4, inclusiveMax);
        var seen = new SortedSet<int>();
        for (var i = 0; i < 400; i++)
        {
            // The implicit conversion to int makes a new draw on each pass. With three even
            // outcomes, missing one in 400 draws is practically impossible, and the sorted set
            // lets the result be compared in order.
            seen.Add(range);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void MinMaxFloat_DrawsAndClamps_StayInsideBothBounds()
    {
        var range = new MinMaxFloat(1.5f, 2.5f);
        for (var i = 0; i < 200; i++)
        {
            // Converting the range to float is what draws the value.
            float value = range;
            Assert.InRange(value, 1.5f, 2.5f);
        }

        // A range of zero width must return its single value.
        Assert.Equal(2.5f, new MinMaxFloat(2.5f, 2.5f).GetValue());
        Assert.Equal(1.5f, range.Clamp(-3f));
        Assert.Equal(2.5f, range.Clamp(9f));
        Assert.Equal(2f, range.Clamp(2f));
        Assert.Equal(4f, new MinMaxInt(2, 4).Clamp(7));
    }

    /// <summary>
    /// Factor 0 gives the base itself; 10 * 1.5^2 = 22.5, and a fractional factor works too: 100 *
    /// 2^0.5 = 141.42136.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5f, 0f, 10f)]
    [InlineData(10f, 1.5f, 2f, 22.5f)]
    [InlineData(100f, 2f, 0.5f, 141.42136f)]
    public void Progression_BaseCoeffAndFactor_IsBaseTimesCoeffToTheFactor(float baseValue, float coeff, float factor, float expected)
    {
        var curve = new IncrementalProgressionData { BaseValue = baseValue, Coeff = coeff };

        Assert.Equal(expected, curve.GetValue(factor), 4);
    }

    /// <summary>
    /// The C# remainder operator takes the sign of the dividend, so -1 % 3 is -1; here the result
    /// is shifted into the divisor's range, giving 2. Likewise 1 with divisor -3 gives -2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(4f, 3f, 1f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(1f, -3f, -2f)]
    public void Mod_NegativeOperands_HasTheSignOfTheDivisor(float x, float m, float expected)
    {
        Assert.Equal(expected, MathUtils.Mod(x, m), 5);
    }

    [Fact]
    public void PriorityQueue_EqualAndDifferentPriorities_OrdersByPriorityNewEqualOnesFirst()
    {
        var queue = new Zyq.Data.PriorityQueue<string>();
        // The lower number comes out first, and a newcomer goes ahead of entries with the same
        // priority: "a" then "b" gives b, a, and "c" with priority 0 goes in front of both.
        queue.Enqueue("a", 1);
        queue.Enqueue("b", 1);
        queue.Enqueue("c", 0);

        Assert.Equal(new[] { "c", "b", "a" }, queue.ToArray());
        Assert.Equal("c", queue.Peek());
        Assert.Equal(new[] { "c", "b", "a" }, new[] { queue.Dequeue(), queue.Dequeue(), queue.Dequeue() });
        Assert.Equal(0, queue.Count);
        Assert.Equal("The queue is empty", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
        Assert.Equal("The queue is empty", Assert.Throws<InvalidOperationException>(() => queue.Peek()).Message);
    }

    [Fact]
    public void PriorityQueue_ChangedDuringEnumeration_Fails()
    {
        var queue = new Zyq.Data.PriorityQueue<int>();
        queue.Enqueue(1, 1);
        queue.Enqueue(2, 2);

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in queue)
            {
                // Adding an entry inside the loop changes the queue being walked, and the loop
                // must fail instead of continuing over a shifted order.
                queue.Enqueue(item + 10, 5);
            }
        });

        Assert.Equal("The queue was modified during iteration", error.Message);
    }

    [Fact]
    public void Uids_FromManyThreads_HaveTheAskedLengthAndOnlyAllowedCharacters()
    {
        var uid = UidGenerator.GetUid();
        Assert.Equal(8, uid.Length);
        Assert.All(uid, c => Assert.Contains(c, UidGenerator.AllowedChars));
        Assert.Equal(12, UidGenerator.GetUid(12).Length);

        var uids = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Lengths cycle through 4, 5 and 6, so parallel calls ask for different sizes; state mixed
        // up between threads could then also appear as a wrong length.
        Parallel.For(0, 2000, i => uids.Add(UidGenerator.GetUid(4 + (i % 3))));
        Assert.All(uids, u => Assert.True(u.Length is >= 4 and <= 6 && u.All(UidGenerator.AllowedChars.Contains)));

        // Corrupted shared state would show up as a flood of repeats.
        Assert.True(uids.Distinct().Count() > 1900);
    }

    /// <summary>
    /// Precision counts units from the largest nonzero one downwards, and a zero in between uses up
    /// a place: 2d0h5m is three units. Smaller units are cut off, not rounded, so 2m7s at precision
    /// 1 is "2m". A zero duration still prints "0s".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 2, "0s")]
    [InlineData(0, 0, 0, 9, 2, "9s")]
    [InlineData(0, 0, 1, 15, 2, "1m15s")]
    [InlineData(1, 2, 3, 0, 2, "1d2h")]
    [InlineData(2, 0, 5, 0, 3, "2d0h5m")]
    [InlineData(0, 3, 0, 7, 5, "3h0m7s")]
    [InlineData(0, 0, 2, 7, 1, "2m")]
    public void TimerText_DurationAndPrecision_ShowsTheLargestUnits(int days, int hours, int minutes, int seconds, int precision, string expected)
    {
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, seconds).ToTimerText(precision));
    }

    /// <summary>
    /// The layout follows the size: minutes and seconds padded to two digits, then unpadded hours
    /// in front (3725 = 3600 + 2 * 60 + 5), then days and hours alone. Fractions are dropped, so
    /// 59.9 stays at 59 and does not become a minute.
    /// </summary>
    [Theory]
    [InlineData(3725, "1:02:05")]
    [InlineData(59, "00:59")]
    [InlineData(247, "04:07")]
    [InlineData((2 * 86400) + (3 * 3600), "2D 3H")]
    [InlineData(59.9, "00:59")]
    public void ClockText_Seconds_FormatsMinutesHoursOrDays(double seconds, string expected)
    {
        Assert.Equal(expected, TimeUtils.GetTimeString(seconds));
    }

    [Fact]
    public void Timestamps_Formatted_RoundTripInTheInvariantFormat()
    {
        // Whole seconds are used because the text carries no fraction. DateTime equality compares
        // ticks and ignores Kind, so the round trip below does not check the kind.
        var moment = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

        var text = TimeUtils.GetFormattedTimestamp(moment);

        Assert.Equal("03/04/2026 05:06:07", text);
        Assert.Equal(moment, TimeUtils.GetDateFromFormattedTimestamp(text));
        Assert.InRange(TimeUtils.GetElapsedTime(TimeUtils.GetFormattedNow()).TotalSeconds, -1, 60);
    }

    [Fact]
    public void ListHelpers_Used_AddConditionallyAndSwap()
    {
        var list = new List<string> { "a", "b", "c" };

        Assert.False(list.AddUnique("a"));
        Assert.True(list.AddUnique("d"));
        Assert.False(list.AddIfNotNull(null));
        Assert.False(list.AddUniqueIfNotNull("d"));
        Assert.True(list.AddUniqueIfNotNull("e"));
        // From a, b, c, d, e the first swap gives c, b, a, d, e, and swapping positions 0 and 4
        // then gives e, b, a, d, c.
        list.SwapElements("a", "c");
        list.SwapElementsAt(0, 4);

        Assert.Equal(new[] { "e", "b", "a", "d", "c" }, list);
        // A value that is not in the list fails in the same way as a position past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SwapElements("a", "zzz"));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SwapElementsAt(0, 5));
    }

    [Fact]
    public void DictionaryHelpers_AddRangeAndLookups_AddOrRefuseRepeatedKeysAndDefault()
    {
        var dictionary = new Dictionary<string, int>();
        dictionary.AddRange(new[] { KeyValuePair.Create("a", 1) });
        dictionary.AddRange(new[] { ("b", 2) });

        Assert.Equal(2, dictionary.GetValueOrDefault("b"));
        Assert.Equal(0, dictionary.GetValueOrDefault("zzz"));
        // A repeated key is refused, not overwritten.
        Assert.Throws<ArgumentException>(() => dictionary.AddRange(new[] { ("a", 3) }));
        // Called as a static method because KeyValuePair has its own Deconstruct, and an instance
        // method wins over an extension.
        KeyValuePairExtensions.Deconstruct(KeyValuePair.Create("k", 9), out var key, out var value);
        Assert.Equal(("k", 9), (key, value));
    }

    [Fact]
    public void SerializableDictionary_ListsOfUnequalLength_StoresTwoListsAndRebuildsFromTheShorter()
    {
        var dictionary = new SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2 };

        var json = JsonConvert.SerializeObject(dictionary);
        // The JSON holds two parallel lists in place of the usual object, so the field names and
        // their order are part of the stored format.
        Assert.Equal("{\"_keys\":[\"a\",\"b\"],\"_values\":[1,2]}", json);
        var back = JsonConvert.DeserializeObject<SerializableDictionary<string, int>>(json)!;
        Assert.Equal(dictionary, back);

        // Pairs are formed up to the shorter list, so "c", which has no value, is dropped.
        var uneven = JsonConvert.DeserializeObject<SerializableDictionary<string, int>>(
            "{\"_keys\":[\"a\",\"b\",\"c\"],\"_values\":[1,2]}")!;
        Assert.Equal(2, uneven.Count);
        // On loading, a later pair replaces an earlier one with the same key, unlike AddRange,
        // which throws.
        var repeated = JsonConvert.DeserializeObject<SerializableDictionary<string, int>>(
            "{\"_keys\":[\"a\",\"a\"],\"_values\":[1,2]}")!;
        Assert.Equal(2, Assert.Single(repeated).Value);
    }

    [Fact]
    public void Reflection_NonPublicFieldsAndPublicProperties_ReadByName()
    {
        var sample = new Sample();

        Assert.Equal(7, ReflectionUtils.GetField<int>(sample, "_secret"));
        // Reflection on a derived type does not return private fields of its base, so the lookup
        // has to climb to SampleBase to find this one.
        Assert.Equal("base", ReflectionUtils.GetField<string>(sample, "_baseSecret"));
        // A missing field and a field holding null both read as null, but a value of the wrong
        // type throws.
        Assert.Null(ReflectionUtils.GetField<string>(sample, "_missing"));
        Assert.Null(ReflectionUtils.GetField<string>(sample, "_nothing"));
        Assert.Equal("shown", ReflectionUtils.GetProperty<string>(sample, "Shown"));
        Assert.Throws<InvalidCastException>(() => ReflectionUtils.GetField<string>(sample, "_secret"));
    }

    private class SampleBase
    {
        /// <summary>
        /// The test finds this field by its name in a string, so a rename compiles and then fails
        /// at run time.
        /// </summary>
        private readonly string _baseSecret = "base";

        public override string ToString() => _baseSecret;
    }

    private sealed class Sample : SampleBase
    {
        private readonly int _secret = 7;
        private readonly string? _nothing = null;

        public string Shown => "shown";

        public override string ToString() => _secret + (_nothing ?? string.Empty);
    }
}

public sealed class VectorConverterTests
{
    private sealed class Holder
    {
        public System.Numerics.Vector2 Range { get; set; }

        public System.Numerics.Vector3 Spot { get; set; }

        /// <summary>
        /// Nullable, so JSON null is accepted here, while the same null is refused for Range.
        /// </summary>
        public System.Numerics.Vector3? Aim { get; set; }
    }

    /// <summary>
    /// Apostrophes become double quotes, which keeps the test JSON readable; the sample data
    /// therefore cannot contain an apostrophe of its own.
    /// </summary>
    private static Holder Read(string json) =>
        JsonConvert.DeserializeObject<Holder>(json.Replace('\'', '"'), new Vector2JsonConverter(), new Vector3JsonConverter())!;

    [Fact]
    public void Read_WellFormedVectors_TakesEachNumberInOrder()
    {
        // Integers, decimals and exponent notation must all be read as floats: 3e2 becomes 300.
        var holder = Read("{ 'Range': [1, 2.5], 'Spot': [-1, 0, 3e2], 'Aim': null }");

        Assert.Equal(new System.Numerics.Vector2(1f, 2.5f), holder.Range);
        Assert.Equal(new System.Numerics.Vector3(-1f, 0f, 300f), holder.Spot);
        Assert.Null(holder.Aim);
    }

    /// <summary>
    /// Too few values, too many, a wrong token and a quoted number are reported at the property,
    /// but an out-of-range number at its element, as in Spot[2]. 1e20 would fit in a float, so the
    /// accepted range is narrower than the type.
    /// </summary>
    [Theory]
    [InlineData("{ 'Range': [1] }", "Range", "expected a pair [x, y] of two numbers, found 1 value")]
    [InlineData("{ 'Range': [1, 2, 3] }", "Range", "expected a pair [x, y] of two numbers, found more than 2 values")]
    [InlineData("{ 'Range': 4 }", "Range", "found Integer")]
    [InlineData("{ 'Range': null }", "Range", "found Null")]
    [InlineData("{ 'Spot': [] }", "Spot", "expected a vector [x, y, z] of three numbers, found 0 values")]
    [InlineData("{ 'Spot': [1, 2, 3, 4] }", "Spot", "found more than 3 values")]
    [InlineData("{ 'Spot': [1, '2', 3] }", "Spot", "found String")]
    [InlineData("{ 'Spot': [1, 2, 1e20] }", "Spot[2]", "not a finite number within")]
    [InlineData("{ 'Aim': [1, 2] }", "Aim", "found 2 values")]
    public void Read_BadVector_RefusedNamingThePathAndTheShape(string json, string path, string problem)
    {
        var error = Assert.ThrowsAny<JsonSerializationException>(() => Read(json));

        Assert.Equal(path, error.Path);
        Assert.Contains(problem, error.Message);
    }
}
