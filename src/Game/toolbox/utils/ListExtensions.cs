using Zyq.Toolbox;

namespace Zyq.Utils;

/// <summary>Random picks and small edits of lists. Main thread only: the default generator is shared.</summary>
public static class ListExtensions
{
    /// <summary>The generator used when a caller passes none.</summary>
    public static readonly Random Random = new();

    public static T GetRandomElement<T>(this IList<T> list, Random? random = null) =>
        list[RandomIndex(list.Count, random)];

    public static T GetRandomElement<T>(this IReadOnlyList<T> list, Random? random = null) =>
        list[RandomIndex(list.Count, random)];

    public static T GetRandomElement<T>(this List<T> list, Random? random = null) =>
        list[RandomIndex(list.Count, random)];

    public static T GetRandomElement<T>(this T[] array, Random? random = null) =>
        array[RandomIndex(array.Length, random)];

    /// <summary>Removes and returns a uniformly chosen element.</summary>
    public static T PopRandomElement<T>(this IList<T> list, Random? random = null)
    {
        var index = RandomIndex(list.Count, random);
        var element = list[index];
        list.RemoveAt(index);
        return element;
    }

    public static T PopRandomElement<T>(this List<T> list, Random? random = null) =>
        PopRandomElement((IList<T>)list, random);

    /// <summary>
    /// An element chosen with probability proportional to its weight. A zero weight at the front is chosen
    /// when the draw is 0, so with all weights zero the first element is always chosen.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The list is empty.</exception>
    public static T GetWeightedRandomElement<T>(this IList<T> list, Func<T, float> weightFunc, Random? random = null) =>
        list[WeightedIndex(new ListView<T>(list, null, null), weightFunc, random)];

    public static T GetWeightedRandomElement<T>(this IReadOnlyList<T> list, Func<T, float> weightFunc, Random? random = null) =>
        list[WeightedIndex(new ListView<T>(null, list, null), weightFunc, random)];

    public static T GetWeightedRandomElement<T>(this List<T> list, Func<T, float> weightFunc, Random? random = null) =>
        list[WeightedIndex(new ListView<T>(null, null, list), weightFunc, random)];

    public static T GetWeightedRandomElement<T>(this T[] array, Func<T, float> weightFunc, Random? random = null) =>
        array[WeightedIndex(new ListView<T>(array, null, null), weightFunc, random)];

    /// <summary>Removes and returns an element chosen by weight.</summary>
    public static T PopWeightedRandomElement<T>(this IList<T> list, Func<T, float> weightFunc, Random? random = null)
    {
        var index = WeightedIndex(new ListView<T>(list, null, null), weightFunc, random);
        var element = list[index];
        list.RemoveAt(index);
        return element;
    }

    public static T PopWeightedRandomElement<T>(this List<T> list, Func<T, float> weightFunc, Random? random = null) =>
        PopWeightedRandomElement((IList<T>)list, weightFunc, random);

    public static bool AddUnique<T>(this IList<T> list, T element)
    {
        if (list.Contains(element))
        {
            return false;
        }

        list.Add(element);
        return true;
    }

    public static bool AddIfNotNull<T>(this IList<T> list, T? element)
        where T : class
    {
        if (element == null)
        {
            return false;
        }

        list.Add(element);
        return true;
    }

    public static bool AddUniqueIfNotNull<T>(this IList<T> list, T? element)
        where T : class => element != null && list.AddUnique(element);

    /// <summary>Swaps the first occurrences of two elements.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Either element is not in the list.</exception>
    public static void SwapElements<T>(this IList<T> list, T fromElement, T toElement) =>
        list.SwapElementsAt(list.IndexOf(fromElement), list.IndexOf(toElement));

    /// <exception cref="ArgumentOutOfRangeException">Either index is outside the list.</exception>
    public static void SwapElementsAt<T>(this IList<T> list, int fromIndex, int toIndex)
    {
        CheckIndex(list.Count, fromIndex, nameof(fromIndex));
        CheckIndex(list.Count, toIndex, nameof(toIndex));
        (list[fromIndex], list[toIndex]) = (list[toIndex], list[fromIndex]);
    }

    private static void CheckIndex(int count, int index, string name)
    {
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(name, index, "Index is outside [0, " + count + ").");
        }
    }

    private static int RandomIndex(int count, Random? random)
    {
        if (count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "Cannot pick from an empty list.");
        }

        return (random ?? Random).Next(count);
    }

    private static int WeightedIndex<T>(ListView<T> list, Func<T, float> weightFunc, Random? random)
    {
        var count = list.Count;
        if (count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(list), "Cannot pick from an empty list.");
        }

        using var weights = ListPool<float>.Get();
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            var weight = weightFunc(list[i]);
            weights.Add(weight);
            sum += weight;
        }

        var r = (random ?? Random).NextDouble() * sum;
        for (var i = 0; i < count; i++)
        {
            if (r <= weights[i])
            {
                return i;
            }

            r -= weights[i];
        }

        return count - 1;
    }

    /// <summary>Reads any of the three list shapes without boxing an enumerator.</summary>
    private readonly struct ListView<T>(IList<T>? mutable, IReadOnlyList<T>? readOnly, List<T>? concrete)
    {
        public int Count => concrete?.Count ?? mutable?.Count ?? readOnly!.Count;

        public T this[int index] => concrete != null ? concrete[index] : mutable != null ? mutable[index] : readOnly![index];
    }
}
