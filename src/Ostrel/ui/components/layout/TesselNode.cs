using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Ostrel.Tessel;

namespace Ostrel.UI.Components;

/// <summary>
/// The flex style and layout node of an element: owns one engine node, mirrors its child list, and routes the
/// engine's measure and baseline callbacks back to the functions set here.
/// </summary>
public partial class TesselNode : IEnumerable<TesselNode>
{
    private const int InitialChildCapacity = 4;
    private static readonly List<TesselNode> NoChildren = new(0);
    private static TslMeasureFunc? sharedMeasureCallback;
    private static TslBaselineFunc? sharedBaselineCallback;

    private readonly Native.TslNodeHandle handle;
    private WeakReference<TesselNode>? parent;
    private List<TesselNode>? children;
    private MeasureFunction? measureFunction;
    private BaselineFunction? baselineFunction;

    public TesselNode()
    {
        TesselLogger.Initialize();
        handle = Native.TslNodeHandle.Create(Tsl.TslNodeNew());
    }

    public TesselNode(TesselConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        TesselLogger.Initialize();
        handle = Native.TslNodeHandle.Create(Tsl.TslNodeNewWithConfig(config.Handle.Config));
    }

    public TesselNode(TesselNode srcNode)
        : this()
    {
        CopyStyle(srcNode);
    }

    /// <summary>An arbitrary user object; the UI core keeps the element this node lays out here.</summary>
    public object? Data { get; set; }

    public int Count => children?.Count ?? 0;

    public TesselNode? Parent => parent is not null && parent.TryGetTarget(out TesselNode? owner) ? owner : null;

    public bool IsMeasureDefined => measureFunction is not null;

    public bool IsBaselineDefined => baselineFunction is not null;

    public bool IsDirty => Tsl.TslNodeIsDirty(Engine);

    public bool HasNewLayout => Tsl.TslNodeGetHasNewLayout(Engine);

    internal TslNode Engine => handle.Node;

    internal static TslMeasureFunc SharedMeasureCallback => sharedMeasureCallback ??= MeasureCallback;

    internal static TslBaselineFunc SharedBaselineCallback => sharedBaselineCallback ??= BaselineCallback;

    public TesselNode this[int index] => children is not null && (uint)index < (uint)children.Count
        ? children[index]
        : throw new ArgumentOutOfRangeException(nameof(index));

    public static int GetInstanceCount() => Tsl.TslNodeGetInstanceCount();

    /// <summary>True when both are NaN, or neither is and they are identical.</summary>
    public static bool ValuesEqual(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b))
        {
            return float.IsNaN(a) && float.IsNaN(b);
        }

        return MathF.Abs(a - b) < float.Epsilon;
    }

    /// <summary>Copies the whole style of <paramref name="srcNode"/>; children, functions, data and results stay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyStyle(TesselNode srcNode)
    {
        ArgumentNullException.ThrowIfNull(srcNode);
        Tsl.TslNodeCopyStyle(Engine, srcNode.Engine);
    }

    /// <summary>Prepares the node for reuse from a pool. Detach it from its parent and remove its children first.</summary>
    public void Reset()
    {
        measureFunction = null;
        baselineFunction = null;
        Data = null;
        Tsl.TslNodeReset(Engine);
        handle.ReleaseContext();
    }

    public void Insert(int index, TesselNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        children ??= new List<TesselNode>(InitialChildCapacity);
        children.Insert(index, node);
        TesselNode? previousParent = node.Parent;
        if (node.parent is null)
        {
            node.parent = new WeakReference<TesselNode>(this);
        }
        else
        {
            node.parent.SetTarget(this);
        }

        try
        {
            Tsl.TslNodeInsertChild(Engine, node.Engine, (uint)index);
        }
        catch
        {
            // The engine refused the child: keep the mirrored list in step with it.
            children.RemoveAt(index);
            node.parent.SetTarget(previousParent!);
            throw;
        }
    }

    public void RemoveAt(int index)
    {
        if (children is null || (uint)index >= (uint)children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        TesselNode child = children[index];
        child.parent?.SetTarget(null!);
        children.RemoveAt(index);
        Tsl.TslNodeRemoveChild(Engine, child.Engine);
    }

    public void Clear()
    {
        if (children is null)
        {
            return;
        }

        for (int i = children.Count - 1; i >= 0; i--)
        {
            RemoveAt(i);
        }
    }

    public int IndexOf(TesselNode node) => children?.IndexOf(node) ?? -1;

    public void SetMeasureFunction(MeasureFunction? measureFunction)
    {
        this.measureFunction = measureFunction;
        if (measureFunction is null)
        {
            Tsl.TslNodeSetMeasureFunc(Engine, null);
            return;
        }

        handle.TakeContext(this);
        Tsl.TslNodeSetMeasureFunc(Engine, SharedMeasureCallback);
    }

    public void SetBaselineFunction(BaselineFunction? baselineFunction)
    {
        this.baselineFunction = baselineFunction;
        if (baselineFunction is null)
        {
            Tsl.TslNodeSetBaselineFunc(Engine, null);
            return;
        }

        handle.TakeContext(this);
        Tsl.TslNodeSetBaselineFunc(Engine, SharedBaselineCallback);
    }

    /// <summary>Lays out the subtree with undefined available space: the node's own style size (or its content) decides.</summary>
    public void CalculateLayout()
    {
        TslDirection direction = Tsl.TslNodeStyleGetDirection(Engine);
        Tsl.TslNodeCalculateLayout(Engine, float.NaN, float.NaN, direction);

        // The engine calls back into this node while it lays out: keep it (and its handle) alive until it returns.
        GC.KeepAlive(this);
    }

    /// <summary>
    /// Lays out the subtree as large as its content, for an owner of the given size: the node's own percentages
    /// (width, height, their limits, margins, padding) refer to it.
    /// </summary>
    public void CalculateLayout(float ownerWidth, float ownerHeight)
    {
        TslDirection direction = Tsl.TslNodeStyleGetDirection(Engine);
        Tsl.TslNodeCalculateLayoutWithOwner(Engine, float.NaN, float.NaN, ownerWidth, ownerHeight, direction);
        GC.KeepAlive(this);
    }

    public virtual void MarkDirty() => Tsl.TslNodeMarkDirty(Engine);

    public void MarkHasNewLayout() => Tsl.TslNodeSetHasNewLayout(Engine, true);

    public void MarkLayoutSeen() => Tsl.TslNodeSetHasNewLayout(Engine, false);

    /// <summary>The engine's printout of this node, captured from its logger.</summary>
    public string Print(TesselPrintOptions options = TesselPrintOptions.Layout | TesselPrintOptions.Style | TesselPrintOptions.Children)
    {
        TesselLogger.Func? previous = TesselLogger.Logger;
        var text = new StringBuilder();
        TesselLogger.Logger = (_, message) => text.Append(message);
        try
        {
            Tsl.TslNodePrint(Engine, (TslPrintOptions)options);
        }
        finally
        {
            TesselLogger.Logger = previous;
            GC.KeepAlive(this);
        }

        return text.ToString();
    }

    public List<TesselNode>.Enumerator GetEnumerator() => (children ?? NoChildren).GetEnumerator();

    IEnumerator<TesselNode> IEnumerable<TesselNode>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static TesselNode ResolveContext(TslNode engineNode) =>
        Tsl.TslNodeGetContext(engineNode) as TesselNode ?? throw new InvalidOperationException("TesselNode is already deallocated");

    private static TslSize MeasureCallback(TslNode engineNode, float width, TslMeasureMode widthMode, float height, TslMeasureMode heightMode)
    {
        TesselNode node = ResolveContext(engineNode);
        MeasureFunction function = node.measureFunction ?? throw new InvalidOperationException("Measure function is not defined.");
        TesselSize size = function(node, width, (TesselMeasureMode)widthMode, height, (TesselMeasureMode)heightMode);
        return new TslSize(size.Width, size.Height);
    }

    private static float BaselineCallback(TslNode engineNode, float width, float height)
    {
        TesselNode node = ResolveContext(engineNode);
        BaselineFunction function = node.baselineFunction ?? throw new InvalidOperationException("Baseline function is not defined.");
        return function(node, width, height);
    }
}
