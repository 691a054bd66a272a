namespace Zyq.Data;

/// <summary>Random identifiers; safe to call from any thread.</summary>
public static class UidGenerator
{
    public const int BufferLength = 8;
    public const string AllowedChars = "abcdefghijklmnopqrstuv0123456789";

    private static readonly Dictionary<int, char[]> BufferCache = new();

    // Callers filling buffers of different lengths draw at the same time, so the generator itself must be
    // safe for concurrent use.
    private static readonly Random Rng = Random.Shared;

    /// <summary>
    /// A random identifier of <paramref name="length"/> characters from <see cref="AllowedChars"/>.
    /// Identifiers are random, not unique by construction.
    /// </summary>
    public static string GetUid(int length = BufferLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        char[]? buffer;
        lock (BufferCache)
        {
            if (!BufferCache.TryGetValue(length, out buffer))
            {
                buffer = new char[length];
                BufferCache[length] = buffer;
            }
        }

        lock (buffer)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = AllowedChars[Rng.Next(AllowedChars.Length)];
            }

            return new string(buffer);
        }
    }
}
