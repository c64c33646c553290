using System.Globalization;

namespace Ostrel.Screens;

/// <summary>How long ago something happened, in the words the comment cards use.</summary>
public static class TimeFormatUtils
{
    /// <summary>Now, in UTC; tests put a fixed clock here.</summary>
    public static Func<DateTimeOffset> UtcNow { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>The zone dates are shown in; the machine's unless a test sets one.</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The relative time of a moment given in seconds since the epoch; a moment ahead of now is "Just now".</summary>
    public static string GetRelativeTimeText(long timestampSeconds) =>
        GetRelativeTimeText(DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(timestampSeconds, -62135596800L, 253402300799L)));

    public static string GetRelativeTimeText(DateTimeOffset timestamp)
    {
        double s = (UtcNow() - timestamp).TotalSeconds;
        if (s < 60) return "Just now";
        if (s < 120) return "1 min";
        if (s < 2700) return ((int)(s / 60)).ToString(CultureInfo.InvariantCulture) + " mins";
        if (s < 5400) return "1 hr";
        if (s < 86400) return ((int)(s / 3600)).ToString(CultureInfo.InvariantCulture) + " hrs";
        if (s < 172800) return "Yesterday";
        DateTime local = TimeZoneInfo.ConvertTime(timestamp, LocalZone).DateTime;
        CultureInfo culture = CultureInfo.InvariantCulture;
        if (s < 2592000)
        {
            return local.ToString("MMMM dd 'at' h:mm", culture) + local.ToString("tt", culture).ToLowerInvariant();
        }
        return local.ToString("MMMM dd", culture);
    }
}
