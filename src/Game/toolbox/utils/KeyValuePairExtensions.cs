namespace Zyq.Utils;

public static class KeyValuePairExtensions
{
    /// <summary>Splits a pair into its key and value.</summary>
    public static void Deconstruct<TKey, TValue>(this KeyValuePair<TKey, TValue> kvp, out TKey key, out TValue value)
    {
        key = kvp.Key;
        value = kvp.Value;
    }
}
