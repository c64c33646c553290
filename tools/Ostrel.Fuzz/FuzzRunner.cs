using System.Diagnostics;

namespace Ostrel.Fuzz;

/// <summary>Runs a target's inputs one at a time, each on a thread of its own watched by a time limit.</summary>
public static class FuzzRunner
{
    public const long AllocationLimit = 64L * 1024 * 1024;

    public static FuzzCounts Run(FuzzTarget target, int inputs, int seed, TimeSpan timeLimit)
    {
        var counts = new FuzzCounts(target.Name);
        for (int index = 0; index < inputs; index++)
        {
            // A fixed mix (HashCode's differs per process): the same seed and index give the same input every run.
            var random = new Random(unchecked(seed * 486187739 + index * 16777619 + target.Name.Sum(c => c * 31)));
            FuzzOutcome outcome = FuzzOutcome.Hang;
            string detail = $"still running after {timeLimit.TotalSeconds} s";
            long allocated = 0;
            int input = index;
            var stopwatch = Stopwatch.StartNew();
            var thread = new Thread(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                (FuzzOutcome Outcome, string Detail) result;
                try
                {
                    result = target.Run(random, input);
                }
                catch (Exception exception)
                {
                    result = (FuzzOutcome.Crash, exception.GetType().Name + ": " + exception.Message);
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                (outcome, detail) = result;
            }) { IsBackground = true, Name = "fuzz " + target.Name };
            thread.Start();
            bool finished = thread.Join(timeLimit);
            stopwatch.Stop();
            if (!finished)
            {
                outcome = FuzzOutcome.Hang;
                detail = $"still running after {timeLimit.TotalSeconds} s";
            }
            counts.Add(index, outcome, detail, stopwatch.Elapsed.TotalMilliseconds, allocated, AllocationLimit);
        }
        return counts;
    }
}
