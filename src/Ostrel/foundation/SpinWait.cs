namespace Ostrel.Foundation;

/// <summary>Back-off for contended lock-free loops: spin with growing counts, then yield, sleeping 1 ms now and then.</summary>
public static class SpinWait
{
    public const int YIELD_THRESHOLD = 10;
    public const int SLEEP_1_EVERY_HOW_MANY_TIMES = 20;

    /// <summary>Backs off once for the given count and returns the next count.</summary>
    public static int Wait(int count)
    {
        if (count > YIELD_THRESHOLD)
        {
            Thread.Sleep(SleepMilliseconds(count));
        }
        else
        {
            Thread.SpinWait(4 << count);
        }
        return count == int.MaxValue ? YIELD_THRESHOLD : count + 1;
    }

    /// <summary>How long <see cref="Wait"/> sleeps for a count past the yield threshold.</summary>
    public static int SleepMilliseconds(int count) =>
        count > YIELD_THRESHOLD && (count - YIELD_THRESHOLD) % SLEEP_1_EVERY_HOW_MANY_TIMES == SLEEP_1_EVERY_HOW_MANY_TIMES - 1 ? 1 : 0;
}
