using System.Runtime.CompilerServices;

namespace Ostrel.Tessel;

/// <summary>
/// The entry points of the flexbox layout engine. Nodes and configurations are opaque objects handed
/// in and out of these functions; a null node means allocation failed.
/// </summary>
public static partial class Tsl
{
    private static int instanceCount;
    private static TslLogFunc? logger;

    // Node life cycle

    public static TslNode? TslNodeNew() => TslNodeNewWithConfig(null);

    public static TslNode? TslNodeNewWithConfig(TslConfig? config)
    {
        var node = new TslNode { Config = config };
        Interlocked.Increment(ref instanceCount);
        return node;
    }

    /// <summary>Detaches the node from its parent and its children and releases it.</summary>
    public static void TslNodeFree(TslNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsFreed)
        {
            return;
        }

        node.Owner?.RemoveChildInternal(node);
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            node.Children[i].Owner = null;
        }

        node.Children.Clear();
        ReleaseFreed(node);
    }

    /// <summary>Counts a node as freed without touching any other node (used by finalizers, whose neighbours may be gone).</summary>
    public static void TslNodeFreeDetached(TslNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!node.IsFreed)
        {
            ReleaseFreed(node);
        }
    }

    private static void ReleaseFreed(TslNode node)
    {
        node.IsFreed = true;
        node.Context = null;
        node.MeasureFunc = null;
        node.BaselineFunc = null;
        Interlocked.Decrement(ref instanceCount);
    }

    /// <summary>
    /// Returns a node to the default style, without functions, context or results. Its children and its parent stay
    /// linked, as the binding's mirrored lists do; a pool detaches nodes before resetting them.
    /// </summary>
    public static void TslNodeReset(TslNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Style = TslStyle.CreateDefault();
        node.Layout = default;
        node.RawLeft = node.RawTop = node.RawWidth = node.RawHeight = 0;
        node.Context = null;
        node.MeasureFunc = null;
        node.BaselineFunc = null;
        node.UnclampedAxes = 0;
        node.HasNewLayout = true;
        node.IsDirty = false;
        node.MarkDirtyUpwards();
    }

    public static int TslNodeGetInstanceCount() => Volatile.Read(ref instanceCount);

    /// <summary>True when both nodes have the same style, every value equal (NaN equal to NaN).</summary>
    public static bool TslNodeStyleEquals(TslNode a, TslNode b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return ReferenceEquals(a, b) || a.Style.SameAs(b.Style);
    }

    public static void TslNodeCopyStyle(TslNode destination, TslNode source)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(source);
        if (!destination.Style.SameAs(source.Style))
        {
            destination.Style = source.Style;
            destination.MarkDirtyUpwards();
        }
    }

    // Configuration

    public static TslConfig? TslConfigNew() => new();

    public static void TslConfigFree(TslConfig config) => ArgumentNullException.ThrowIfNull(config);

    public static void TslConfigSetExperimentalFeatureEnabled(TslConfig config, TslExperimentalFeature feature, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsKnown(feature, nameof(TslConfigSetExperimentalFeatureEnabled)))
        {
            config.SetEnabled(feature, enabled);
        }
    }

    public static bool TslConfigIsExperimentalFeatureEnabled(TslConfig config, TslExperimentalFeature feature)
    {
        ArgumentNullException.ThrowIfNull(config);
        return IsKnown(feature, nameof(TslConfigIsExperimentalFeatureEnabled)) && config.IsEnabled(feature);
    }

    // Children

    public static void TslNodeInsertChild(TslNode node, TslNode child, uint index)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(child);
        if (child.Owner is { IsFreed: true })
        {
            // The owner was released without detaching its children (a collected binding node): the child is free.
            child.Owner = null;
        }

        if (child.Owner is not null)
        {
            Log(TslLogLevel.Error, "Child already has a owner, it must be removed first.");
            return;
        }

        if (node.MeasureFunc is not null)
        {
            Log(TslLogLevel.Error, "Cannot add child: Nodes with measure functions cannot have children.");
            return;
        }

        for (TslNode? ancestor = node; ancestor is not null; ancestor = ancestor.Owner)
        {
            if (ancestor == child)
            {
                Log(TslLogLevel.Error, "Cannot insert a node into its own subtree.");
                return;
            }
        }

        if (index > node.Children.Count)
        {
            Log(TslLogLevel.Error, $"Cannot insert child at index {index}: the node has {node.Children.Count} children.");
            return;
        }

        node.Children.Insert((int)index, child);
        child.Owner = node;
        node.ForgetDepthUpwards();
        node.MarkDirtyUpwards();
    }

    public static void TslNodeRemoveChild(TslNode node, TslNode child)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(child);
        node.RemoveChildInternal(child);
    }

    public static int TslNodeGetChildCount(TslNode node) => node.Children.Count;

    public static TslNode? TslNodeGetChild(TslNode node, uint index) => index < node.Children.Count ? node.Children[(int)index] : null;

    public static TslNode? TslNodeGetParent(TslNode node) => node.Owner;

    // Layout and flags

    /// <summary>Lays out the tree in the available size; the root's own percentages refer to that size too.</summary>
    public static void TslNodeCalculateLayout(TslNode node, float availableWidth, float availableHeight, TslDirection parentDirection)
    {
        ArgumentNullException.ThrowIfNull(node);
        FlexLayout.CalculateRoot(node, availableWidth, availableHeight, availableWidth, availableHeight, parentDirection);
    }

    /// <summary>
    /// Lays out the tree in the available size (NaN: as large as its content) for an owner of the given size, which
    /// the root's own percentages refer to.
    /// </summary>
    public static void TslNodeCalculateLayoutWithOwner(TslNode node, float availableWidth, float availableHeight, float ownerWidth,
        float ownerHeight, TslDirection parentDirection)
    {
        ArgumentNullException.ThrowIfNull(node);
        FlexLayout.CalculateRoot(node, availableWidth, availableHeight, ownerWidth, ownerHeight, parentDirection);
    }

    public static void TslNodeMarkDirty(TslNode node) => node.MarkLayoutDirtyUpwards();

    public static bool TslNodeIsDirty(TslNode node) => node.IsDirty;

    public static void TslNodeSetHasNewLayout(TslNode node, bool hasNewLayout) => node.HasNewLayout = hasNewLayout;

    public static bool TslNodeGetHasNewLayout(TslNode node) => node.HasNewLayout;

    /// <summary>Emits a printout of the node through the installed logger, at level Debug.</summary>
    public static void TslNodePrint(TslNode node, TslPrintOptions options)
    {
        ArgumentNullException.ThrowIfNull(node);
        TslPrinter.Print(node, options, 0);
    }

    // Context and callbacks

    public static object? TslNodeGetContext(TslNode node) => node.Context;

    public static void TslNodeSetContext(TslNode node, object? context) => node.Context = context;

    public static void TslNodeSetMeasureFunc(TslNode node, TslMeasureFunc? measureFunc)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (measureFunc is not null && node.Children.Count > 0)
        {
            Log(TslLogLevel.Error, "Cannot set measure function: Nodes with measure functions cannot have children.");
            return;
        }

        if (node.MeasureFunc != measureFunc)
        {
            node.MeasureFunc = measureFunc;
            node.MarkDirtyUpwards();
        }
    }

    public static bool TslNodeHasMeasureFunc(TslNode node) => node.MeasureFunc is not null;

    public static void TslNodeSetBaselineFunc(TslNode node, TslBaselineFunc? baselineFunc)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.BaselineFunc != baselineFunc)
        {
            node.BaselineFunc = baselineFunc;
            node.MarkDirtyUpwards();
        }
    }

    public static bool TslNodeHasBaselineFunc(TslNode node) => node.BaselineFunc is not null;

    public static void TslInteropSetLogger(TslLogFunc? logFunc) => Volatile.Write(ref logger, logFunc);

    internal static void Log(TslLogLevel level, string message) => Volatile.Read(ref logger)?.Invoke(level, message);

    // Comparisons the engine uses to decide whether a style really changed.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SameFloat(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    internal static bool SameValue(TslValue a, TslValue b) => a.Unit == b.Unit && SameFloat(a.Value, b.Value);
}
