/*
 * Turns a node's style values into plain lengths for layout and writes finished positions back to
 * the node. PickEdge settles which edge setting wins, and the winner is then resolved against a
 * percentage base. Resolved margins, padding and border stay on the node, keyed by direction, and
 * are worked out again when StyleFacts reports a percentage, since the base can differ between
 * calls. StyleFacts is itself stored on the node after its first use. SetPosition records raw and
 * reported coordinates; RoundLayout works from the raw ones, so these must be set throughout the
 * subtree before it runs.
 */
using System.Runtime.CompilerServices;

namespace Ostrel.Tessel;

internal static partial class FlexLayout
{
    /// <summary>
    /// The result is never Inherit: a parent that is itself Inherit counts as LTR.
    /// </summary>
    private static TslDirection Resolve(TslDirection own, TslDirection parent) =>
        own != TslDirection.Inherit ? own : parent == TslDirection.RTL ? TslDirection.RTL : TslDirection.LTR;

    // Subnormal ratios are refused: dividing by one overflows any size.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsPositive(float value) => value > 0 && float.IsNormal(value);

    /// <summary>Keeps a computed length finite and small enough that sums of many stay finite; NaN stays NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Bounded(float value) => value > TslValue.MaxLength ? TslValue.MaxLength : value < -TslValue.MaxLength ? -TslValue.MaxLength : value;

    /// <summary>A result as callers may read it: finite, NaN as 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Reportable(float value) => float.IsNaN(value) ? 0 : Bounded(value);

    /// <summary>
    /// NaN fails the comparison, so an unset length becomes 0 here just as a negative one does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NonNegative(float value) => value > 0 ? value : 0;

    /// <summary>
    /// Infinity becomes 0 here, whereas Reportable would turn it into the maximum length.
    /// </summary>
    private static float FiniteOrZero(float value) => float.IsFinite(value) ? Bounded(value) : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ZeroIfUndefined(float value) => float.IsNaN(value) ? 0 : value;

    /// <summary>The value of one physical edge (0 Left, 1 Top, 2 Right, 3 Bottom): Start/End by direction, then the edge, then its axis, then All.</summary>
    private static TslValue PickEdge(ref TslEdgeValues edges, int physical, bool rtl)
    {
        if (physical == 0 || physical == 2)
        {
            // Left is End in RTL and Start in LTR; Right is the reverse. The single comparison
            // covers all four cases: for Right in RTL, false == true picks Start.
            bool isLeft = physical == 0;
            TslValue logical = edges[(int)(isLeft == rtl ? TslEdge.End : TslEdge.Start)];
            if (logical.Unit != TslUnit.Undefined)
            {
                return logical;
            }
        }

        TslValue value = edges[physical];
        if (value.Unit != TslUnit.Undefined)
        {
            return value;
        }

        // The All entry is returned even when undefined, so a caller must be ready for an
        // undefined value.
        value = edges[(int)(physical == 0 || physical == 2 ? TslEdge.Horizontal : TslEdge.Vertical)];
        return value.Unit != TslUnit.Undefined ? value : edges[(int)TslEdge.All];
    }

    /// <summary>An edge length in points; NaN when unset, Auto, or a percentage of an undefined base.</summary>
    private static float EdgeLength(ref TslEdgeValues edges, int physical, bool rtl, float percentBase) =>
        PickEdge(ref edges, physical, rtl).Resolve(percentBase);

    /// <summary>Resolves the margins of <paramref name="node"/> as a box inside its parent; auto margins count 0 until distributed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ResolveItemMargins(TslNode node, TslDirection direction, float percentBase)
    {
        // The stored direction is 1 for LTR and 2 for RTL, so 0 matches neither and forces a
        // resolve. The percentage base is not part of this key, which is why percentage margins
        // are resolved on each call.
        if (node.ResolvedMarginDirection != (direction == TslDirection.RTL ? 2 : 1) || (StyleFacts(node) & PercentMargins) != 0)
        {
            ResolveMargins(node, direction == TslDirection.RTL, percentBase);
        }

        // Copied even when the stored margins were still valid, so that each call starts again
        // with auto margins at 0, whatever the item fields held before.
        node.ItemMarginLeft = node.ResolvedMargin[0];
        node.ItemMarginTop = node.ResolvedMargin[1];
        node.ItemMarginRight = node.ResolvedMargin[2];
        node.ItemMarginBottom = node.ResolvedMargin[3];
        node.ItemAutoMargins = node.ResolvedMarginAutos;
    }

    private static void ResolveMargins(TslNode node, bool rtl, float percentBase)
    {
        byte key = rtl ? (byte)2 : (byte)1;
        // Starts empty so that an edge which is no longer auto loses its flag.
        byte autos = 0;
        node.ResolvedMargin[0] = ResolveMargin(ref node.Style.Margin, 0, rtl, percentBase, AutoLeft, ref autos);
        node.ResolvedMargin[1] = ResolveMargin(ref node.Style.Margin, 1, rtl, percentBase, AutoTop, ref autos);
        node.ResolvedMargin[2] = ResolveMargin(ref node.Style.Margin, 2, rtl, percentBase, AutoRight, ref autos);
        node.ResolvedMargin[3] = ResolveMargin(ref node.Style.Margin, 3, rtl, percentBase, AutoBottom, ref autos);
        node.ResolvedMarginAutos = autos;
        node.ResolvedMarginDirection = key;
    }

    /// <summary>Resolves the node's padding and border into <see cref="TslNode.ResolvedPadding"/> and <see cref="TslNode.ResolvedBorder"/> (physical edges, never negative).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ResolveEdges(TslNode node, bool rtl, float percentBase)
    {
        // Same key as for margins: points depend on direction alone, percentages also on a base
        // that is not recorded.
        if (node.ResolvedEdgesDirection != (rtl ? 2 : 1) || (StyleFacts(node) & PercentEdges) != 0)
        {
            ResolveEdgesNow(node, rtl, percentBase);
        }
    }

    private static void ResolveEdgesNow(TslNode node, bool rtl, float percentBase)
    {
        ref TslStyle style = ref node.Style;
        for (int edge = 0; edge < 4; edge++)
        {
            // EdgeLength gives NaN for an unset edge, and NonNegative makes that 0, so the sums
            // below cannot become NaN.
            node.ResolvedPadding[edge] = NonNegative(EdgeLength(ref style.Padding, edge, rtl, percentBase));
            node.ResolvedBorder[edge] = NonNegative(EdgeLength(ref style.Border, edge, rtl, percentBase));
        }

        // Left and right padding of 10 and 5 with a border of 1 on each side give 17.
        node.ResolvedPaddingBorderH = node.ResolvedPadding[0] + node.ResolvedPadding[2] + node.ResolvedBorder[0] + node.ResolvedBorder[2];
        node.ResolvedPaddingBorderV = node.ResolvedPadding[1] + node.ResolvedPadding[3] + node.ResolvedBorder[1] + node.ResolvedBorder[3];
        node.ResolvedEdgesDirection = rtl ? (byte)2 : (byte)1;
    }

    private static float ResolveMargin(ref TslEdgeValues margins, int physical, bool rtl, float percentBase, byte autoFlag, ref byte autos)
    {
        TslValue value = PickEdge(ref margins, physical, rtl);
        if (value.Unit == TslUnit.Auto)
        {
            // The length alone cannot tell auto from a real 0, so the flag carries that to whoever
            // distributes the free space.
            autos |= autoFlag;
            return 0;
        }

        // Negative margins pass through, unlike padding and border; only NaN, from an unset edge
        // or a percentage without a base, becomes 0.
        return ZeroIfUndefined(value.Resolve(percentBase));
    }

    /// <summary>Padding plus border of a node on one axis, percentages against <paramref name="percentBase"/> (the containing block's width).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PaddingBorder(TslNode node, bool horizontal, TslDirection direction, float percentBase)
    {
        ResolveEdges(node, direction == TslDirection.RTL, percentBase);
        return horizontal ? node.ResolvedPaddingBorderH : node.ResolvedPaddingBorderV;
    }

    /// <summary>
    /// Set in each computed result, so a stored 0 can only mean that the facts are not worked out
    /// yet. The flags are combined with bitwise or, so each needs a bit of its own.
    /// </summary>
    private const ushort StyleFactsKnown = 1;
    private const ushort UsesOwnerWidth = 2;
    private const ushort UsesOwnerHeight = 4;
    private const ushort ClampsWidth = 8;
    private const ushort ClampsHeight = 16;
    private const ushort PercentEdges = 32;
    private const ushort PercentMargins = 64;
    private const ushort HasPosition = 128;
    private const ushort PercentPosition = 256;
    private const ushort PercentWidthOrBasis = 512;
    private const ushort PercentHeightOrBasis = 1024;

    /// <summary>What the node's own style refers to and sets: owner sizes, clamps, position and percentages (the flags above).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort StyleFacts(TslNode node) => node.StyleFacts != 0 ? node.StyleFacts : WorkOutStyleFacts(node);

    /// <summary>
    /// Percentage padding alone, for example, gives 1 + 2 + 32 = 35.
    /// </summary>
    private static ushort WorkOutStyleFacts(TslNode node)
    {
        ref TslStyle style = ref node.Style;
        ushort facts = StyleFactsKnown;
        // Vertical padding and border count towards the width too, because percentages on all four
        // edges resolve against the containing block's width.
        if (style.MinWidth.Unit == TslUnit.Percent || style.MaxWidth.Unit == TslUnit.Percent
            || HasPercent(ref style.Padding) || HasPercent(ref style.Border))
        {
            facts |= UsesOwnerWidth;
        }

        if (style.MinHeight.Unit == TslUnit.Percent || style.MaxHeight.Unit == TslUnit.Percent)
        {
            facts |= UsesOwnerHeight;
        }

        if (style.MinWidth.IsDefined || style.MaxWidth.IsDefined)
        {
            facts |= ClampsWidth;
        }

        if (style.MinHeight.IsDefined || style.MaxHeight.IsDefined)
        {
            facts |= ClampsHeight;
        }

        if (HasPercent(ref style.Padding) || HasPercent(ref style.Border))
        {
            facts |= PercentEdges;
        }

        if (HasPercent(ref style.Margin))
        {
            facts |= PercentMargins;
        }

        // Auto counts as set here, so this flag only says that an offset may exist; RelativeOffset
        // can still return NaN.
        if (AnySet(ref style.Position))
        {
            facts |= HasPosition;
        }

        if (HasPercent(ref style.Position))
        {
            facts |= PercentPosition;
        }

        // A percentage basis sets both this flag and the height one, because the axis it applies
        // to depends on the parent's direction, which is not looked at here.
        if (style.Width.Unit == TslUnit.Percent || style.MinWidth.Unit == TslUnit.Percent || style.MaxWidth.Unit == TslUnit.Percent
            || style.FlexBasis.Unit == TslUnit.Percent)
        {
            facts |= PercentWidthOrBasis;
        }

        if (style.Height.Unit == TslUnit.Percent || style.MinHeight.Unit == TslUnit.Percent || style.MaxHeight.Unit == TslUnit.Percent
            || style.FlexBasis.Unit == TslUnit.Percent)
        {
            facts |= PercentHeightOrBasis;
        }

        // Later calls return this value without reading the style, so a style change takes effect
        // here only after the field is set back to 0.
        node.StyleFacts = facts;
        return facts;
    }

    private static bool HasPercent(ref TslEdgeValues edges)
    {
        // Covers the four physical edges, Start, End, Horizontal, Vertical and All, including
        // entries that a more specific one overrides. Left in points with All in percent still
        // answers true, which costs a repeated resolve but never a stale length.
        for (int i = 0; i < 9; i++)
        {
            if (edges[i].Unit == TslUnit.Percent)
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnySet(ref TslEdgeValues edges)
    {
        for (int i = 0; i < 9; i++)
        {
            if (edges[i].Unit != TslUnit.Undefined)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Clamps a border-box size by the node's own min and max on one axis (percentages of the owner's content size).</summary>
    private static float ClampOwn(TslNode node, bool horizontal, float value, float ownerWidth, float ownerHeight)
    {
        // Bit 1 lifts the width limits and bit 2 the height limits. MeasureLineCross sets this
        // field only around one measuring call, and resets it in a finally block.
        if ((node.UnclampedAxes & (horizontal ? 1 : 2)) != 0 || (StyleFacts(node) & (horizontal ? ClampsWidth : ClampsHeight)) == 0)
        {
            return value > 0 ? value : 0;
        }

        float reference = horizontal ? ownerWidth : ownerHeight;
        // A percentage of an undefined owner size resolves to NaN, and the checks below then
        // ignore that limit.
        float max = (horizontal ? node.Style.MaxWidth : node.Style.MaxHeight).Resolve(reference);
        float min = (horizontal ? node.Style.MinWidth : node.Style.MinHeight).Resolve(reference);
        if (!float.IsNaN(max) && value > max)
        {
            value = max;
        }

        // Applied after the maximum so that the minimum wins a conflict: 80 with a maximum of 50
        // and a minimum of 60 becomes 50, then 60.
        if (!float.IsNaN(min) && value < min)
        {
            value = min;
        }

        // Also turns a NaN size into 0, since NaN passes both limits unchanged.
        return value > 0 ? value : 0;
    }

    private static void ApplyRelativeOffset(TslNode node, TslDirection direction, float containingWidth, float containingHeight, ref float x, ref float y)
    {
        if ((StyleFacts(node) & HasPosition) == 0)
        {
            return;
        }

        bool rtl = direction == TslDirection.RTL;
        float dx = RelativeOffset(node, 0, 2, rtl, containingWidth);
        // Adding NaN would wipe out the position, so an axis without an offset is left alone.
        if (!float.IsNaN(dx))
        {
            x += dx;
        }
        float dy = RelativeOffset(node, 1, 3, rtl, containingHeight);
        if (!float.IsNaN(dy))
        {
            y += dy;
        }
    }

    // The leading edge's offset when it is set, else the trailing edge's the other way, else NaN.
    private static float RelativeOffset(TslNode node, int leadingEdge, int trailingEdge, bool rtl, float containing)
    {
        // The leading edge is physical, so Left beats Right in RTL as well. Start = 10 in RTL is
        // found on the right edge and moves the box by -10.
        float leading = EdgeLength(ref node.Style.Position, leadingEdge, rtl, containing);
        if (!float.IsNaN(leading))
        {
            return leading;
        }
        float trailing = EdgeLength(ref node.Style.Position, trailingEdge, rtl, containing);
        // Negating NaN keeps it NaN, so "no offset" still reaches the caller.
        return -trailing;
    }

    /// <summary>
    /// The node's raw size and item margins must be final before this call, as Right, Bottom and
    /// the reported margins come from them. With a parent width of 100, x = 10 and a raw width of
    /// 30, Right is 60.
    /// </summary>
    private static void SetPosition(TslNode node, float x, float y, float parentWidth, float parentHeight)
    {
        node.RawLeft = x;
        node.RawTop = y;
        node.Layout.Left = Reportable(x);
        node.Layout.Top = Reportable(y);
        node.Layout.Right = Reportable(parentWidth - x - node.RawWidth);
        node.Layout.Bottom = Reportable(parentHeight - y - node.RawHeight);
        node.Layout.Margin[0] = node.ItemMarginLeft;
        node.Layout.Margin[1] = node.ItemMarginTop;
        node.Layout.Margin[2] = node.ItemMarginRight;
        node.Layout.Margin[3] = node.ItemMarginBottom;
    }

    private static void ZeroLayout(TslNode node)
    {
        node.Layout = default;
        node.RawLeft = node.RawTop = node.RawWidth = node.RawHeight = 0;
        node.IsDirty = false;
        node.HasNewLayout = true;
        // Without this, a layout recorded earlier would still be taken to describe a subtree that
        // now holds zeros.
        node.HasLayoutCache = false;
        TslChildList children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ZeroLayout(children[i]);
        }
    }

    /// <summary>Snaps edges to whole units: positions are rounded in absolute terms so neighbours stay flush.</summary>
    private static void RoundLayout(TslNode node, float parentAbsoluteLeft, float parentAbsoluteTop)
    {
        // Built from raw offsets, so rounding errors do not add up with depth.
        float absoluteLeft = parentAbsoluteLeft + node.RawLeft;
        float absoluteTop = parentAbsoluteTop + node.RawTop;
        float roundedLeft = RoundHalfUp(absoluteLeft);
        float roundedTop = RoundHalfUp(absoluteTop);
        // Layout positions are relative to the parent, so its rounded position is taken off: a
        // parent at 0.5 and a child at 3.2 round to 1 and 3, giving 2.
        node.Layout.Left = roundedLeft - RoundHalfUp(parentAbsoluteLeft);
        node.Layout.Top = roundedTop - RoundHalfUp(parentAbsoluteTop);
        // The size is the distance between rounded edges, not the rounded size. Two boxes 10.5
        // wide at 0 and 10.5 span 0 to 11 and 11 to 21: widths 11 and 10, with no gap.
        node.Layout.Width = RoundHalfUp(absoluteLeft + node.RawWidth) - roundedLeft;
        node.Layout.Height = RoundHalfUp(absoluteTop + node.RawHeight) - roundedTop;
        TslChildList children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RoundLayout(children[i], absoluteLeft, absoluteTop);
        }
    }

    // Halves always round the same way: rounding them to even would give equal boxes at .5 offsets unequal sizes.
    private static float RoundHalfUp(float value) => MathF.Floor(value + 0.5f);
}
