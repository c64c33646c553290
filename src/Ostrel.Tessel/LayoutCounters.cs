using System.Diagnostics;

namespace Ostrel.Tessel;

/// <summary>
/// Counts of the layout calls a pass makes, for finding where a layout spends its work. The calls that feed them are
/// compiled in only when the engine is built with <c>-p:TesselCounters=true</c>; otherwise every count stays 0.
/// </summary>
internal static class LayoutCounters
{
    /// <summary>Layout calls that only size a node (measurements).</summary>
    public static long MeasureCalls;

    /// <summary>Layout calls that lay a node out at its final size.</summary>
    public static long FinalCalls;

    /// <summary>Measurements that no remembered sizing answered, of leaves and of containers.</summary>
    public static long LeafMeasurements;

    public static long ContainerMeasurements;

    /// <summary>Final layouts worked out again (not answered by the node's last one), of leaves and of containers.</summary>
    public static long LeafLayouts;

    public static long ContainerLayouts;

    /// <summary>Content-sized containers laid out a second time at their own width (columns, wrapping rows, percentage children).</summary>
    public static long ColumnRelayouts;

    public static void Reset()
    {
        MeasureCalls = FinalCalls = LeafMeasurements = ContainerMeasurements = LeafLayouts = ContainerLayouts = ColumnRelayouts = 0;
    }

    [Conditional("TESSEL_COUNTERS")]
    public static void CountCall(bool final)
    {
        if (final)
        {
            FinalCalls++;
        }
        else
        {
            MeasureCalls++;
        }
    }

    [Conditional("TESSEL_COUNTERS")]
    public static void CountSizing(bool final, bool leaf)
    {
        if (final)
        {
            if (leaf) { LeafLayouts++; } else { ContainerLayouts++; }
        }
        else
        {
            if (leaf) { LeafMeasurements++; } else { ContainerMeasurements++; }
        }
    }

    [Conditional("TESSEL_COUNTERS")]
    public static void CountRelayout() => ColumnRelayouts++;
}
