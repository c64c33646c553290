using System.Diagnostics;
using System.Globalization;

namespace Ostrel.Benchmarks.UI.Core;

/// <summary>
/// The keyed-list operations timed by a stopwatch, each set up afresh and measured from the render call until the main
/// thread has applied everything: prints the median per operation in the peer benchmark's format, so that both can be
/// run side by side in one run.
/// </summary>
internal static class KeyedListProbe
{
    public static void Run(int repetitions, string? only = null)
    {
        KeyedListProbe.only = only;
        var bench = new KeyedListBenchmarks();
        Measure("create 1,000 rows", bench.SetupCreate1000, () => bench.Create1000(), bench, repetitions);
        Measure("replace 1,000 rows", bench.SetupReplace1000, () => bench.Replace1000(), bench, repetitions);
        Measure("update every 10th row", bench.SetupUpdateEvery10th, () => bench.UpdateEvery10th(), bench, repetitions);
        Measure("swap rows", bench.SetupSwapTwo, () => bench.SwapTwo(), bench, repetitions);
        Measure("remove row", bench.SetupRemoveOne, () => bench.RemoveOne(), bench, repetitions);
        Measure("create 10,000 rows", bench.SetupCreate10000, () => bench.Create10000(), bench, Math.Max(1, repetitions / 3));
        Measure("append 1,000 rows to 10,000", bench.SetupAppend1000, () => bench.Append1000(), bench, Math.Max(1, repetitions / 3));
        Measure("clear 1,000 rows", bench.SetupClear, () => bench.Clear(), bench, repetitions);
    }

    private static string? only;

    private static void Measure(string name, Action setup, Action run, KeyedListBenchmarks bench, int repetitions)
    {
        if (only != null && !name.Contains(only, StringComparison.Ordinal))
        {
            return;
        }
        var times = new List<double>(repetitions);
        for (int i = 0; i < repetitions; i++)
        {
            setup();
            long start = Stopwatch.GetTimestamp();
            run();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bench.Cleanup();
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}\t{times[times.Count / 2]:F3} ms"));
    }
}
