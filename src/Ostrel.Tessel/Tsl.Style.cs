/*
 * Stores style values on a node and reads them back. A setter compares the new value with the
 * stored one and, only when they differ, writes it and calls MarkDirtyUpwards, so setting the same
 * style again leaves the node's dirty state alone. Enum arguments must first pass IsKnown, which
 * logs and refuses undefined values; lengths are written through SetValue, and plain floats are
 * compared with SameFloat. Length getters answer through Reported, which hides the number for
 * units that carry none.
 */
namespace Ostrel.Tessel;

/// <summary>Style setters and getters.</summary>
public static partial class Tsl
{
    public static void TslNodeStyleSetDirection(TslNode node, TslDirection value)
    {
        // A refused value leaves the node as it was: the old direction stays and nothing is marked
        // dirty. The other enum setters follow the same pattern.
        if (!IsKnown(value, "TslNodeStyleSetDirection"))
        {
            return;
        }

        // The write and the dirty mark belong together: a write without the mark would leave the
        // node showing results for the old style, and a mark without a change would cause needless
        // layout work.
        if (node.Style.Direction != value)
        {
            node.Style.Direction = value;
            node.MarkDirtyUpwards();
        }
    }

    /// <summary>
    /// Gives the direction that was set, which can differ from the one the layout stored;
    /// TslNodeLayoutGetDirection reads that one.
    /// </summary>
    public static TslDirection TslNodeStyleGetDirection(TslNode node) => node.Style.Direction;

    public static void TslNodeStyleSetFlexDirection(TslNode node, TslFlexDirection value)
    {
        // The operation name is typed by hand and is what identifies the call in the log, so it
        // has to be kept equal to the method's name when a setter is copied or renamed.
        if (!IsKnown(value, "TslNodeStyleSetFlexDirection"))
        {
            return;
        }

        if (node.Style.FlexDirection != value)
        {
            node.Style.FlexDirection = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslFlexDirection TslNodeStyleGetFlexDirection(TslNode node) => node.Style.FlexDirection;

    public static void TslNodeStyleSetJustifyContent(TslNode node, TslJustify value)
    {
        if (!IsKnown(value, "TslNodeStyleSetJustifyContent"))
        {
            return;
        }

        if (node.Style.JustifyContent != value)
        {
            node.Style.JustifyContent = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslJustify TslNodeStyleGetJustifyContent(TslNode node) => node.Style.JustifyContent;

    public static void TslNodeStyleSetAlignContent(TslNode node, TslAlign value)
    {
        // The check is against the whole TslAlign enum, which align-content, align-items and
        // align-self share, so a defined member is accepted by all three setters.
        if (!IsKnown(value, "TslNodeStyleSetAlignContent"))
        {
            return;
        }

        if (node.Style.AlignContent != value)
        {
            node.Style.AlignContent = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslAlign TslNodeStyleGetAlignContent(TslNode node) => node.Style.AlignContent;

    public static void TslNodeStyleSetAlignItems(TslNode node, TslAlign value)
    {
        if (!IsKnown(value, "TslNodeStyleSetAlignItems"))
        {
            return;
        }

        if (node.Style.AlignItems != value)
        {
            node.Style.AlignItems = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslAlign TslNodeStyleGetAlignItems(TslNode node) => node.Style.AlignItems;

    public static void TslNodeStyleSetAlignSelf(TslNode node, TslAlign value)
    {
        if (!IsKnown(value, "TslNodeStyleSetAlignSelf"))
        {
            return;
        }

        // Only this node's own value is compared and stored; the parent's AlignItems is not
        // consulted here.
        if (node.Style.AlignSelf != value)
        {
            node.Style.AlignSelf = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslAlign TslNodeStyleGetAlignSelf(TslNode node) => node.Style.AlignSelf;

    public static void TslNodeStyleSetPositionType(TslNode node, TslPositionType value)
    {
        if (!IsKnown(value, "TslNodeStyleSetPositionType"))
        {
            return;
        }

        if (node.Style.PositionType != value)
        {
            node.Style.PositionType = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslPositionType TslNodeStyleGetPositionType(TslNode node) => node.Style.PositionType;

    public static void TslNodeStyleSetFlexWrap(TslNode node, TslWrap value)
    {
        if (!IsKnown(value, "TslNodeStyleSetFlexWrap"))
        {
            return;
        }

        if (node.Style.FlexWrap != value)
        {
            node.Style.FlexWrap = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslWrap TslNodeStyleGetFlexWrap(TslNode node) => node.Style.FlexWrap;

    public static void TslNodeStyleSetOverflow(TslNode node, TslOverflow value)
    {
        if (!IsKnown(value, "TslNodeStyleSetOverflow"))
        {
            return;
        }

        if (node.Style.Overflow != value)
        {
            node.Style.Overflow = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslOverflow TslNodeStyleGetOverflow(TslNode node) => node.Style.Overflow;

    public static void TslNodeStyleSetDisplay(TslNode node, TslDisplay value)
    {
        if (!IsKnown(value, "TslNodeStyleSetDisplay"))
        {
            return;
        }

        if (node.Style.Display != value)
        {
            node.Style.Display = value;
            node.MarkDirtyUpwards();
        }
    }

    public static TslDisplay TslNodeStyleGetDisplay(TslNode node) => node.Style.Display;

    public static void TslNodeStyleSetFlexGrow(TslNode node, float value)
    {
        // Goes through SameFloat rather than !=, because under != NaN differs even from itself and
        // setting it twice would count as a change.
        if (!SameFloat(node.Style.FlexGrow, value))
        {
            node.Style.FlexGrow = value;
            node.MarkDirtyUpwards();
        }
    }

    public static float TslNodeStyleGetFlexGrow(TslNode node) => node.Style.FlexGrow;

    public static void TslNodeStyleSetFlexShrink(TslNode node, float value)
    {
        if (!SameFloat(node.Style.FlexShrink, value))
        {
            node.Style.FlexShrink = value;
            node.MarkDirtyUpwards();
        }
    }

    public static float TslNodeStyleGetFlexShrink(TslNode node) => node.Style.FlexShrink;

    public static void TslNodeStyleSetAspectRatio(TslNode node, float value)
    {
        if (!SameFloat(node.Style.AspectRatio, value))
        {
            node.Style.AspectRatio = value;
            node.MarkDirtyUpwards();
        }
    }

    public static float TslNodeStyleGetAspectRatio(TslNode node) => node.Style.AspectRatio;

    /// <summary>Positive: grow by it, no shrinking; negative: shrink by its magnitude, no growing; zero or NaN: neither.</summary>
    public static void TslNodeStyleSetFlex(TslNode node, float flex)
    {
        // A flex of 2 gives grow 2 and shrink 0; -3 gives grow 0 and shrink 3. NaN fails both
        // comparisons, so it becomes 0 and 0 rather than being stored.
        float grow = flex > 0 ? flex : 0f;
        float shrink = flex < 0 ? -flex : 0f;
        // Both factors are written on every call, so going from 2 to -3 also clears the earlier
        // grow of 2. The flex number itself is not kept: it can be read back only through the two
        // factors, and the flex basis is left untouched.
        TslNodeStyleSetFlexGrow(node, grow);
        TslNodeStyleSetFlexShrink(node, shrink);
    }

    /// <summary>
    /// The point, percent and auto setters write the same slot, so the last call wins and replaces
    /// the unit along with the number. Passing the field by ref lets SetValue compare and write the
    /// node's own style in one place.
    /// </summary>
    public static void TslNodeStyleSetFlexBasis(TslNode node, float points) => SetValue(node, ref node.Style.FlexBasis, TslValue.Point(points));

    public static void TslNodeStyleSetFlexBasisPercent(TslNode node, float percent) => SetValue(node, ref node.Style.FlexBasis, TslValue.Percent(percent));

    public static void TslNodeStyleSetFlexBasisAuto(TslNode node) => SetValue(node, ref node.Style.FlexBasis, TslValue.Auto);

    /// <summary>
    /// After TslNodeStyleSetFlexBasisAuto this returns unit Auto with a NaN number, so callers
    /// should look at the unit before using the value.
    /// </summary>
    public static TslValue TslNodeStyleGetFlexBasis(TslNode node) => Reported(node.Style.FlexBasis);

    public static void TslNodeStyleSetWidth(TslNode node, float points) => SetValue(node, ref node.Style.Width, TslValue.Point(points));

    public static void TslNodeStyleSetWidthPercent(TslNode node, float percent) => SetValue(node, ref node.Style.Width, TslValue.Percent(percent));

    public static void TslNodeStyleSetWidthAuto(TslNode node) => SetValue(node, ref node.Style.Width, TslValue.Auto);

    /// <summary>
    /// Returns the requested width with its unit, not the computed one; a width of 50 percent reads
    /// back as 50 Percent, while TslNodeLayoutGetWidth gives the size in layout units.
    /// </summary>
    public static TslValue TslNodeStyleGetWidth(TslNode node) => Reported(node.Style.Width);

    public static void TslNodeStyleSetHeight(TslNode node, float points) => SetValue(node, ref node.Style.Height, TslValue.Point(points));

    public static void TslNodeStyleSetHeightPercent(TslNode node, float percent) => SetValue(node, ref node.Style.Height, TslValue.Percent(percent));

    public static void TslNodeStyleSetHeightAuto(TslNode node) => SetValue(node, ref node.Style.Height, TslValue.Auto);

    public static TslValue TslNodeStyleGetHeight(TslNode node) => Reported(node.Style.Height);

    /// <summary>
    /// The minimum and maximum sizes have point and percent setters but no auto form, unlike width,
    /// height and flex basis.
    /// </summary>
    public static void TslNodeStyleSetMinWidth(TslNode node, float points) => SetValue(node, ref node.Style.MinWidth, TslValue.Point(points));

    public static void TslNodeStyleSetMinWidthPercent(TslNode node, float percent) => SetValue(node, ref node.Style.MinWidth, TslValue.Percent(percent));

    public static TslValue TslNodeStyleGetMinWidth(TslNode node) => Reported(node.Style.MinWidth);

    public static void TslNodeStyleSetMinHeight(TslNode node, float points) => SetValue(node, ref node.Style.MinHeight, TslValue.Point(points));

    public static void TslNodeStyleSetMinHeightPercent(TslNode node, float percent) => SetValue(node, ref node.Style.MinHeight, TslValue.Percent(percent));

    public static TslValue TslNodeStyleGetMinHeight(TslNode node) => Reported(node.Style.MinHeight);

    /// <summary>
    /// Each limit is stored on its own: setting a maximum neither reads nor adjusts the minimum or
    /// the width.
    /// </summary>
    public static void TslNodeStyleSetMaxWidth(TslNode node, float points) => SetValue(node, ref node.Style.MaxWidth, TslValue.Point(points));

    public static void TslNodeStyleSetMaxWidthPercent(TslNode node, float percent) => SetValue(node, ref node.Style.MaxWidth, TslValue.Percent(percent));

    public static TslValue TslNodeStyleGetMaxWidth(TslNode node) => Reported(node.Style.MaxWidth);

    public static void TslNodeStyleSetMaxHeight(TslNode node, float points) => SetValue(node, ref node.Style.MaxHeight, TslValue.Point(points));

    public static void TslNodeStyleSetMaxHeightPercent(TslNode node, float percent) => SetValue(node, ref node.Style.MaxHeight, TslValue.Percent(percent));

    public static TslValue TslNodeStyleGetMaxHeight(TslNode node) => Reported(node.Style.MaxHeight);

    public static void TslNodeStyleSetPosition(TslNode node, TslEdge edge, float points)
    {
        // The check has to come before the slot is taken, since the edge is used directly as an
        // index on the next step.
        if (IsKnown(edge, "TslNodeStyleSetPosition"))
        {
            // The enum's numeric value is the slot index, so renumbering TslEdge means changing
            // the edge storage with it. Left and Start are separate slots: setting one does not
            // overwrite the other, and no direction is applied here.
            SetValue(node, ref node.Style.Position[(int)edge], TslValue.Point(points));
        }
    }

    public static void TslNodeStyleSetPositionPercent(TslNode node, TslEdge edge, float percent)
    {
        if (IsKnown(edge, "TslNodeStyleSetPositionPercent"))
        {
            SetValue(node, ref node.Style.Position[(int)edge], TslValue.Percent(percent));
        }
    }

    public static void TslNodeStyleSetMargin(TslNode node, TslEdge edge, float points)
    {
        if (IsKnown(edge, "TslNodeStyleSetMargin"))
        {
            SetValue(node, ref node.Style.Margin[(int)edge], TslValue.Point(points));
        }
    }

    public static void TslNodeStyleSetMarginPercent(TslNode node, TslEdge edge, float percent)
    {
        if (IsKnown(edge, "TslNodeStyleSetMarginPercent"))
        {
            SetValue(node, ref node.Style.Margin[(int)edge], TslValue.Percent(percent));
        }
    }

    /// <summary>
    /// Among the per-edge styles here, margin alone has an auto setter; position and padding take
    /// points or percent, and border only a width.
    /// </summary>
    public static void TslNodeStyleSetMarginAuto(TslNode node, TslEdge edge)
    {
        if (IsKnown(edge, "TslNodeStyleSetMarginAuto"))
        {
            SetValue(node, ref node.Style.Margin[(int)edge], TslValue.Auto);
        }
    }

    public static void TslNodeStyleSetPadding(TslNode node, TslEdge edge, float points)
    {
        if (IsKnown(edge, "TslNodeStyleSetPadding"))
        {
            SetValue(node, ref node.Style.Padding[(int)edge], TslValue.Point(points));
        }
    }

    public static void TslNodeStyleSetPaddingPercent(TslNode node, TslEdge edge, float percent)
    {
        if (IsKnown(edge, "TslNodeStyleSetPaddingPercent"))
        {
            SetValue(node, ref node.Style.Padding[(int)edge], TslValue.Percent(percent));
        }
    }

    /// <summary>
    /// An unknown edge is logged even on a read, and the answer is then Undefined without touching
    /// the slots. The margin and padding getters do the same.
    /// </summary>
    public static TslValue TslNodeStyleGetPosition(TslNode node, TslEdge edge) => IsKnown(edge, "TslNodeStyleGetPosition") ? Reported(node.Style.Position[(int)edge]) : TslValue.Undefined;

    public static TslValue TslNodeStyleGetMargin(TslNode node, TslEdge edge) => IsKnown(edge, "TslNodeStyleGetMargin") ? Reported(node.Style.Margin[(int)edge]) : TslValue.Undefined;

    public static TslValue TslNodeStyleGetPadding(TslNode node, TslEdge edge) => IsKnown(edge, "TslNodeStyleGetPadding") ? Reported(node.Style.Padding[(int)edge]) : TslValue.Undefined;

    public static void TslNodeStyleSetBorder(TslNode node, TslEdge edge, float width)
    {
        if (IsKnown(edge, "TslNodeStyleSetBorder"))
        {
            // The width is wrapped as a Point value so that border shares the comparison and dirty
            // marking of the other edges.
            SetValue(node, ref node.Style.Border[(int)edge], TslValue.Point(width));
        }
    }

    /// <summary>
    /// Returns a bare number because the setter only stores points, and it skips Reported. It reads
    /// exactly the asked slot, so Start is not mapped to left or right as it is in
    /// TslNodeLayoutGetBorder.
    /// </summary>
    public static float TslNodeStyleGetBorder(TslNode node, TslEdge edge) => IsKnown(edge, "TslNodeStyleGetBorder") ? node.Style.Border[(int)edge].Value : float.NaN;

    // Values from outside the enum (a cast integer) would index past the edges or select no behaviour.
    private static bool IsKnown<T>(T value, string operation)
        where T : struct, Enum
    {
        // Membership is taken from the enum's declaration, so a newly added member is accepted
        // here at once and the layout code must be ready for it.
        if (Enum.IsDefined(value))
        {
            return true;
        }

        // An undefined value formats as its number, so if 99 is no member of TslWrap the message
        // says "99 is not a TslWrap value". No exception is raised here: setters then return
        // unchanged and getters give their fallback.
        Log(TslLogLevel.Error, $"{operation}: {value} is not a {typeof(T).Name} value; ignored.");
        return false;
    }

    /// <summary>
    /// The slot must belong to the style of the same node: the write goes through the ref while the
    /// dirty mark goes to node, and a mismatch would change one node and mark another.
    /// </summary>
    private static void SetValue(TslNode node, ref TslValue slot, TslValue value)
    {
        if (!SameValue(slot, value))
        {
            slot = value;
            node.MarkDirtyUpwards();
        }
    }

    // Only lengths carry a number: Auto and Undefined read back as NaN.
    private static TslValue Reported(TslValue value) => value.Unit is TslUnit.Point or TslUnit.Percent ? value : new TslValue(float.NaN, value.Unit);
}
