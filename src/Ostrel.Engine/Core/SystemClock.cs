/*
 * Gives seconds by dividing the Stopwatch timestamp by its frequency in floating point.
 */
using System.Diagnostics;

namespace Ostrel.Engine;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
