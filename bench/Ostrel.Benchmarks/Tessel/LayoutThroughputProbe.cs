using System.Diagnostics;
using System.Globalization;
using Ostrel.Tessel;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>
/// Full layouts of one generated tree timed by a stopwatch, every node dirty before each: prints the median and the
/// 10th percentile of a pass, and the process's CPU time per pass (less disturbed by other work on a shared machine),
/// with the nodes per second they give; with an engine built to count, also the layout calls and sizings of one pass.
/// </summary>
internal static class LayoutThroughputProbe
{
    public static void Run(string shape, int nodeCount, int passes)
    {
        var nodes = new List<TslNode>();
        TslNode root = BenchLayoutTrees.BuildEngineTree(BenchLayoutTrees.Generate(shape, nodeCount), nodes);
        var times = new double[passes];
        var process = System.Diagnostics.Process.GetCurrentProcess();
        for (int warm = 0; warm < Math.Max(20, passes / 10); warm++)
        {
            Pass(root, nodes);
        }

        TimeSpan cpuBefore = process.TotalProcessorTime;
        long wallBefore = Stopwatch.GetTimestamp();
        for (int i = 0; i < passes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Pass(root, nodes);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        process.Refresh();
        double cpuPerPass = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / passes;
        double wallPerPass = Stopwatch.GetElapsedTime(wallBefore).TotalMilliseconds / passes;
        Array.Sort(times);
        double median = times[passes / 2];
        double p10 = times[passes / 10];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{shape} {nodes.Count} nodes: fastest {times[0]:F3} ms ({nodes.Count / times[0] / 1000:F2} M nodes/s), median {median:F3} ms ({nodes.Count / median / 1000:F2} M nodes/s), 10th percentile {p10:F3} ms ({nodes.Count / p10 / 1000:F2} M nodes/s), process CPU per pass {cpuPerPass:F3} ms ({nodes.Count / cpuPerPass / 1000:F2} M nodes/s) of {wallPerPass:F3} ms wall"));
        PrintCounters(root, nodes);
    }

    /// <summary>What one more pass asks of the engine, when it was built to count (-p:TesselCounters=true).</summary>
    private static void PrintCounters(TslNode root, List<TslNode> nodes)
    {
        LayoutCounters.Reset();
        Pass(root, nodes);
        if (LayoutCounters.MeasureCalls + LayoutCounters.FinalCalls == 0)
        {
            return;
        }

        long sizings = LayoutCounters.LeafMeasurements + LayoutCounters.ContainerMeasurements + LayoutCounters.LeafLayouts
            + LayoutCounters.ContainerLayouts + LayoutCounters.ColumnRelayouts;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per pass: {LayoutCounters.MeasureCalls} measuring and {LayoutCounters.FinalCalls} final layout calls; worked out: {LayoutCounters.LeafMeasurements} leaf and {LayoutCounters.ContainerMeasurements} container measurements, {LayoutCounters.LeafLayouts} leaf and {LayoutCounters.ContainerLayouts} container layouts, {LayoutCounters.ColumnRelayouts} column relayouts; {(double)sizings / nodes.Count:F2} sizings and {(double)(LayoutCounters.MeasureCalls + LayoutCounters.FinalCalls) / nodes.Count:F2} calls per node"));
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
