using System.Diagnostics;
using System.Globalization;
using Ostrel.Tessel;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>
/// Full layouts of one generated tree timed by a stopwatch, every node dirty before each: prints the median and the
/// 10th percentile of a pass and the nodes per second they give.
/// </summary>
internal static class LayoutThroughputProbe
{
    public static void Run(string shape, int nodeCount, int passes)
    {
        var nodes = new List<TslNode>();
        TslNode root = BenchLayoutTrees.BuildEngineTree(BenchLayoutTrees.Generate(shape, nodeCount), nodes);
        var times = new double[passes];
        for (int warm = 0; warm < Math.Max(20, passes / 10); warm++)
        {
            Pass(root, nodes);
        }

        for (int i = 0; i < passes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Pass(root, nodes);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        double median = times[passes / 2];
        double p10 = times[passes / 10];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{shape} {nodes.Count} nodes: median {median:F3} ms ({nodes.Count / median / 1000:F2} M nodes/s), 10th percentile {p10:F3} ms ({nodes.Count / p10 / 1000:F2} M nodes/s)"));
    }

    private static void Pass(TslNode root, List<TslNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            Tsl.TslNodeMarkDirty(nodes[i]);
        }

        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
    }
}
