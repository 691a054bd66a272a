using System.Globalization;

namespace Bench;

/// <summary>Reads "--name value" options of a bench entry.</summary>
public static class BenchArgs
{
    /// <summary>A positive whole number option, such as a count.</summary>
    public static int Int(string[] args, string name, int fallback) =>
        Value(args, name) is not { } text ? fallback
        : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value
        : throw new ArgumentException(name + " needs a positive whole number, got '" + text + "'.");

    /// <summary>An index option: a whole number of 0 or more.</summary>
    public static int Index(string[] args, string name, int fallback) =>
        Value(args, name) is not { } text ? fallback
        : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0 ? value
        : throw new ArgumentException(name + " needs a whole number of 0 or more, got '" + text + "'.");

    /// <summary>A positive number option, such as a time in milliseconds.</summary>
    public static double Double(string[] args, string name, double fallback) =>
        Value(args, name) is not { } text ? fallback
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 ? value
        : throw new ArgumentException(name + " needs a positive number, got '" + text + "'.");

    /// <summary>The text after option <paramref name="name"/>; none when the option or its value is missing.</summary>
    private static string? Value(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index < 0 || index + 1 >= args.Length ? null : args[index + 1];
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : (values[(values.Count / 2) - 1] + values[values.Count / 2]) / 2;
    }

    public static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs <paramref name="warmup"/> + <paramref name="frames"/> frames (<paramref name="beforeFrame"/> gets the frame
    /// index first, outside the measurement) and returns the median time of <paramref name="step"/> over the measured
    /// frames and the bytes it allocated per measured frame on this thread.
    /// </summary>
    public static (double MedianMs, double AllocBytesPerFrame) MeasureFrames(Action step, int warmup, int frames, Action<int>? beforeFrame = null)
    {
        var times = new List<double>(frames);
        long allocated = 0;
        var clock = new System.Diagnostics.Stopwatch();
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            beforeFrame?.Invoke(frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            step();
            clock.Stop();
            if (frame >= warmup)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        return (Median(times), allocated / (double)frames);
    }
}
