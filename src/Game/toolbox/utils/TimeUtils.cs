using System.Globalization;

namespace Zyq.Utils;

/// <summary>Clock texts and invariant-culture timestamps (UTC).</summary>
public static class TimeUtils
{
    /// <summary>
    /// Clock text of a duration: "2D 3H" with days, "1:02:05" with hours, else "04:07" (minutes and seconds).
    /// </summary>
    public static string GetTimeString(TimeSpan time)
    {
        if (time.Days > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}D {1}H", time.Days, time.Hours);
        }

        if (time.Hours > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", time.Hours, time.Minutes, time.Seconds);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", time.Minutes, time.Seconds);
    }

    /// <summary>Clock text of a duration in seconds (fractions are dropped).</summary>
    public static string GetTimeString(double seconds) => GetTimeString(TimeSpan.FromSeconds(seconds));

    public static DateTime Now() => DateTime.UtcNow;

    public static string GetFormattedNow() => GetFormattedTimestamp(Now());

    /// <summary>The date-time in the invariant culture's general format (month/day/year hours:minutes:seconds).</summary>
    public static string GetFormattedTimestamp(DateTime dateTime) => dateTime.ToString(CultureInfo.InvariantCulture);

    /// <summary>Parses a timestamp made by <see cref="GetFormattedTimestamp"/> as UTC.</summary>
    /// <exception cref="FormatException">The text is not such a timestamp.</exception>
    public static DateTime GetDateFromFormattedTimestamp(string formattedTimestamp) =>
        DateTime.Parse(
            formattedTimestamp,
            CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>The time passed since a timestamp made by <see cref="GetFormattedTimestamp"/>.</summary>
    /// <exception cref="FormatException">The text is not such a timestamp.</exception>
    public static TimeSpan GetElapsedTime(string timestamp) => Now() - GetDateFromFormattedTimestamp(timestamp);
}
