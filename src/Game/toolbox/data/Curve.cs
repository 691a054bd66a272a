namespace Zyq.Data;

/// <summary>One key of a <see cref="Curve"/>: the value at a time.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>
/// A value over time through keys sorted by time, eased between neighbours (smooth in and out of every key),
/// held flat before the first key and after the last. Read-only once built; reading allocates nothing.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
            {
                throw new ArgumentException("Curve key " + i + " is not a finite number (" + keys[i] + ").", nameof(keys));
            }

            if (i > 0 && keys[i].Time <= keys[i - 1].Time)
            {
                throw new ArgumentException("Curve key " + i + " (time " + keys[i].Time + ") does not come after key " + (i - 1) + " (time " + keys[i - 1].Time + ").", nameof(keys));
            }
        }

        _keys = [.. keys];
    }

    /// <summary>The keys, in time order.</summary>
    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>The time of the last key.</summary>
    public float Duration => _keys[^1].Time;

    /// <summary>A curve from (0, 0) to (<paramref name="duration"/>, 1), easing in and out.</summary>
    public static Curve EaseInOut(float duration) => new(new CurveKey(0f, 0f), new CurveKey(duration, 1f));

    /// <summary>0 at the ends, 1 at <paramref name="peakTime"/> (times normalised 0 to 1).</summary>
    public static Curve Bump(float peakTime = 0.5f) => new(new CurveKey(0f, 0f), new CurveKey(peakTime, 1f), new CurveKey(1f, 0f));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var t = (time - a.Time) / (b.Time - a.Time);
                var eased = t * t * (3f - (2f * t));
                return a.Value + ((b.Value - a.Value) * eased);
            }
        }

        return keys[^1].Value;
    }
}
