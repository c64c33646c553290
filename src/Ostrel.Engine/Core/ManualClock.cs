/*
 * Holds a time in seconds that changes only through Advance, using atomic operations so threads
 * can read and advance it together.
 */
namespace Ostrel.Engine;

/// <summary>A clock that only moves when told to, for deterministic tests.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>
    /// The bit pattern of a double, not a tick count; convert it on every access.
    /// </summary>
    private long ticks;

    public ManualClock(double start = 0)
    {
        ticks = BitConverter.DoubleToInt64Bits(start);
    }

    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref ticks));

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock cannot go backwards.");
        }

        long current, next;
        // Retries if another thread moved the clock in between, so no advance is lost.
        do
        {
            current = Interlocked.Read(ref ticks);
            next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(current) + seconds);
        }
        while (Interlocked.CompareExchange(ref ticks, next, current) != current);
    }
}
