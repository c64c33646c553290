namespace Ostrel.Tessel;

/// <summary>
/// An engine layout node. Opaque to callers: every operation goes through the <see cref="Tsl"/> entry points.
/// </summary>
public sealed class TslNode
{
    internal const int MeasureCacheInitialSize = 4;

    // Nodes deep in trees that mix rows and columns get asked for many sizes per pass; their caches grow to this.
    internal const int MeasureCacheMaxSize = 32;
    internal const int BaselineCacheSize = 4;

    // Structs are laid out in the order declared, after the plain fields: the children and the resolved edges (see
    // ResolvedEdgesDirection), read on every pass, come before the style, whose edge values are read only to resolve them.
    internal TslChildList Children;
    internal EdgeQuad ResolvedPadding;
    internal EdgeQuad ResolvedBorder;
    internal EdgeQuad ResolvedMargin;
    internal TslStyle Style = TslStyle.CreateDefault();
    internal TslLayoutResult Layout;

    internal TslNode? Owner;
    internal TslConfig? Config;
    internal TslMeasureFunc? MeasureFunc;
    internal bool IsDirty = true;
    internal bool HasNewLayout = true;

    // Sizings remembered since the node was last marked dirty.
    internal TslCacheEntry[]? MeasureCache;
    // Counts and positions a byte each: the caches hold at most MeasureCacheMaxSize and BaselineCacheSize entries.
    internal byte MeasureCacheCount;
    internal byte MeasureCacheNext;
    internal byte BaselineCacheCount;
    internal byte BaselineCacheNext;
    internal TslCacheEntry LayoutCache;
    internal bool HasLayoutCache;

    // Scratch written by the parent while it lays this node out as a flex item.
    internal float ItemMarginLeft;
    internal float ItemMarginTop;
    internal float ItemMarginRight;
    internal float ItemMarginBottom;
    internal byte ItemAutoMargins;
    internal float ItemBasis;
    internal float ItemHypotheticalMain;
    internal float ItemTargetMain;
    internal float ItemMinMain;
    internal float ItemMaxMain;
    internal float ItemPaddingBorderMain;
    internal float ItemMainSize;
    internal float ItemCrossSize;

    // The item's cross size when known before its main size (FlexLayout.DefiniteCrossSize), NaN when not.
    internal float ItemDefiniteCross;
    internal bool ItemFrozen;
    internal bool ItemBasisFromContent;
    internal bool ItemBasisPercentOfIndefinite;
    internal bool ItemStretched;
    internal float ItemViolation;
    private byte itemDirection;

    // While measuring a flex base size, the item's own min and max on that axis do not apply (bit 1 width, bit 2 height).
    // Bit 4: while laid out at its final size, the node's height is not definite, so its children's percentages of
    // it are undefined. Part of the cache key like the other bits.
    internal byte UnclampedAxes;

    // Facts of the node's own style: which of the owner's width and height its padding, border, min or max refer to,
    // whether it has min or max sizes, a position, percentage insets, and percentage widths, heights or bases;
    // 0 until worked out (FlexLayout.StyleFacts).
    internal ushort StyleFacts;

    // Whether the width the subtree takes without a definite width can change with the height it is given
    // (0 unknown, 1 no, 2 yes); worked out by FlexLayout.WidthFollowsHeight and forgotten when a style, function or
    // child below changes.
    internal byte HeightSensitivity;

    // The same the other way round: whether the height the subtree takes can change with its width (FlexLayout.HeightFollowsWidth).
    internal byte WidthSensitivity;

    // Whether an in-flow child's style holds a percentage of this node's content width (0 unknown, 1 no, 2 yes);
    // worked out by FlexLayout.ChildrenUseContentWidth and forgotten when a style, function or child below changes.
    internal byte ChildPercentWidths;

    // Whether an in-flow descendant's size or offset holds a percentage of a height (0 unknown, 1 no, 2 yes); worked
    // out by FlexLayout.DescendantsUseHeight and forgotten when a style, function or child below changes.
    internal byte DescendantPercentHeights;

    // Padding and border (and, apart, margins) resolved for one direction (1 LTR, 2 RTL, 0 none yet), with the sums
    // of padding and border on each axis. Kept only while they hold no percentages, which resolve against a size
    // that changes from call to call.
    internal float ResolvedPaddingBorderH;
    internal float ResolvedPaddingBorderV;
    internal byte ResolvedEdgesDirection;
    internal byte ResolvedMarginAutos;
    internal byte ResolvedMarginDirection;

    // Size produced by the last layout call on this node, measuring or final.
    internal float MeasuredWidth;
    internal float MeasuredHeight;
    internal bool WidthIsContent;
    internal bool HeightIsContent;

    // The exact width a content-sized container was laid out again at by the last layout call on it (NaN when it was not).
    internal float RelaidWidth = float.NaN;

    // Scratch of this node as a container, reused from pass to pass.
    internal TslLine[] Lines = [];

    // Declared last, so that it comes after every field a pass reads on each visit.
    private TslNodeRareFields rare;

    internal TslNode()
    {
    }

    internal TslDirection ItemDirection { get => (TslDirection)itemDirection; set => itemDirection = (byte)value; }

    internal object? Context { get => rare.Context; set => rare.Context = value; }

    internal TslBaselineFunc? BaselineFunc { get => rare.BaselineFunc; set => rare.BaselineFunc = value; }

    internal TslBaselineEntry[]? BaselineCache { get => rare.BaselineCache; set => rare.BaselineCache = value; }

    // Unrounded results, written with Layout; Layout holds what callers read (rounded when the configuration asks
    // for it).
    internal float RawLeft { get => rare.RawLeft; set => rare.RawLeft = value; }

    internal float RawTop { get => rare.RawTop; set => rare.RawTop = value; }

    internal float RawWidth { get => rare.RawWidth; set => rare.RawWidth = value; }

    internal float RawHeight { get => rare.RawHeight; set => rare.RawHeight = value; }

    // Where the first line of the node's last final layout ends (an index into Children).
    internal int FirstLineEnd { get => rare.FirstLineEnd; set => rare.FirstLineEnd = value; }

    internal bool IsFreed { get => rare.IsFreed; set => rare.IsFreed = value; }

    // The tree under the node was found at most FlexLayout.MaxDepth levels deep and has gained no child since.
    internal bool DepthChecked { get => rare.DepthChecked; set => rare.DepthChecked = value; }

    internal void Invalidate()
    {
        MeasureCacheCount = 0;
        MeasureCacheNext = 0;
        BaselineCacheCount = 0;
        BaselineCacheNext = 0;
        HasLayoutCache = false;
    }

    /// <summary>Marks the node and its ancestors dirty after a change of its style, functions or children.</summary>
    internal void MarkDirtyUpwards()
    {
        // What is worked out from the node's own style; its ancestors' styles are unchanged.
        StyleFacts = 0;
        ResolvedEdgesDirection = 0;
        ResolvedMarginDirection = 0;

        // What every ancestor worked out from the styles and functions of its subtree, kept through changes of
        // content alone. Ancestors above one already dirty may hold these still, so the walk goes to the root.
        for (TslNode? node = this; node is not null; node = node.Owner)
        {
            node.HeightSensitivity = 0;
            node.WidthSensitivity = 0;
            node.ChildPercentWidths = 0;
            node.DescendantPercentHeights = 0;
        }

        MarkLayoutDirtyUpwards();
    }

    /// <summary>Marks the node and its ancestors dirty when only what its content measures may have changed.</summary>
    internal void MarkLayoutDirtyUpwards()
    {
        for (TslNode? node = this; node is not null; node = node.Owner)
        {
            bool wasDirty = node.IsDirty;
            node.IsDirty = true;
            node.Invalidate();
            if (wasDirty)
            {
                break;
            }
        }
    }

    /// <summary>A child was added below the node: the depth of every tree holding it must be checked again.</summary>
    internal void ForgetDepthUpwards()
    {
        for (TslNode? node = this; node is not null; node = node.Owner)
        {
            node.DepthChecked = false;
        }
    }

    internal void RemoveChildInternal(TslNode child)
    {
        // Children are mostly removed from the end.
        int index = Children.LastIndexOf(child);
        if (index < 0)
        {
            return;
        }

        Children.RemoveAt(index);
        child.Owner = null;
        MarkDirtyUpwards();
    }
}
