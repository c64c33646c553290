namespace Ostrel.Engine;

/// <summary>Frame timing. Values are fixed for the duration of a frame except <see cref="RealtimeSinceStartup"/>.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Fixed steps accumulated in one frame never exceed this much time, so a stall does not snowball.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    internal static IClock Clock = new SystemClock();
    internal static double StartTime = Clock.Now;

    /// <summary>Seconds since the previous frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the previous frame, unaffected by any scaling.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds from start-up to the beginning of this frame.</summary>
    public static float TimeSinceStartup => (float)FrameTime;

    internal static double FrameTime { get; set; }

    /// <summary>Seconds from start-up to now, read from the clock on every call; safe from any thread.</summary>
    public static float RealtimeSinceStartup => (float)(Clock.Now - StartTime);

    /// <summary>Frames stepped so far, counting the current one.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>The fixed step length in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Fixed steps run so far.</summary>
    public static long FixedStepCount { get; internal set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        StartTime = clock.Now;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameTime = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
    }
}
