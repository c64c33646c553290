namespace Ostrel.Services;

/// <summary>Time units and the epoch clock the services stamp events with.</summary>
public static class TimeConstants
{
    public const int SECONDS_TO_MS = 1000;
    public const float MS_TO_SECOND = 0.001f;
    public static readonly DateTime UNIX_EPOCH = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Where "now" comes from; tests put a fake clock here.</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Milliseconds since the epoch, rounded half to even.</summary>
    public static long GetCurrentTime() =>
        (long)Math.Round((UtcNow() - UNIX_EPOCH).TotalMilliseconds, MidpointRounding.ToEven);
}
