using System.Globalization;
using System.Text;

namespace Zyq.Utils;

public static class TimeSpanExtensions
{
    /// <summary>Days, hours, minutes, seconds: each the unpadded component followed by its letter.</summary>
    public static readonly string[] Formats = ["%d'd'", "%h'h'", "%m'm'", "%s's'"];

    /// <summary>
    /// Compact duration text: <paramref name="precision"/> units from the largest non-zero one, down to
    /// seconds at most, without separators (1d2h, 1m15s, 9s).
    /// </summary>
    public static string ToTimerText(this TimeSpan span, int precision = 2)
    {
        var duration = span.Duration();
        var start = duration.TotalDays >= 1 ? 0
            : duration.TotalHours >= 1 ? 1
            : duration.TotalMinutes >= 1 ? 2
            : 3;
        var text = new StringBuilder();
        for (var unit = start; unit < Formats.Length && unit < start + precision; unit++)
        {
            text.Append(duration.ToString(Formats[unit], CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
