namespace Ostrel.Tessel;

internal static partial class FlexLayout
{
    /// <summary>Stretches and lays out the items of one line, then positions them on both axes.</summary>
    private static void PlaceLine(TslNode node, ref TslLine line, float innerMain, float containerMain, float containerCross, in Axes axes)
    {
        TslChildList children = node.Children;
        float usedMain = 0;
        int autoMargins = 0;
        int items = 0;
        byte mainStartAuto = axes.IsRow ? (axes.MainFlipped ? AutoRight : AutoLeft) : (axes.MainFlipped ? AutoBottom : AutoTop);
        byte mainEndAuto = axes.IsRow ? (axes.MainFlipped ? AutoLeft : AutoRight) : (axes.MainFlipped ? AutoTop : AutoBottom);
        for (int i = line.Start; i < line.End; i++)
        {
            TslNode child = children[i];
            if (!InFlow(child))
            {
                continue;
            }

            items++;
            TslAlign align = AlignOf(node, child);
            if (align == TslAlign.Stretch && CrossSizeIsAuto(child, axes) && !HasAutoCrossMargin(child, axes))
            {
                child.ItemCrossSize = ClampCross(child, line.CrossSize - CrossMargins(child, axes), axes);
                child.ItemStretched = true;
            }
            else if (!axes.IsRow && axes.Wraps && line.CrossSize > axes.CrossAvailable + LineBreakTolerance && CrossSizeIsAuto(child, axes)
                && !IsPositive(child.Style.AspectRatio))
            {
                // In a line wider than the column, an item fits its width to the line (its height kept), as browsers
                // have it.
                child.UnclampedAxes = DescendantsUseHeight(child) && !HeightDefinite(child, in axes) ? IndefiniteHeight : (byte)0;
                try
                {
                    LayoutNode(child, MathF.Max(0, line.CrossSize - CrossMargins(child, axes)), child.ItemMainSize, TslMeasureMode.AtMost,
                        TslMeasureMode.Exactly, axes.ContentWidth, axes.ContentHeight, false, child.ItemDirection);
                }
                finally
                {
                    child.UnclampedAxes = 0;
                }

                child.ItemCrossSize = child.MeasuredWidth;
            }

            float width = axes.IsRow ? child.ItemMainSize : child.ItemCrossSize;
            float height = axes.IsRow ? child.ItemCrossSize : child.ItemMainSize;
            LayoutItemFinal(child, width, height, in axes);
            usedMain += child.ItemMainSize + MainMargins(child, axes);
            if ((child.ItemAutoMargins & mainStartAuto) != 0)
            {
                autoMargins++;
            }

            if ((child.ItemAutoMargins & mainEndAuto) != 0)
            {
                autoMargins++;
            }
        }

        float free = innerMain - usedMain;
        float leading = 0;
        float between = 0;
        float autoMarginSize = 0;
        // Auto margins take positive free space only; without any, justify-content places the line.
        if (autoMargins > 0 && free > 0)
        {
            autoMarginSize = free / autoMargins;
        }
        else
        {
            switch (node.Style.JustifyContent)
            {
                case TslJustify.Center:
                    leading = free / 2;
                    break;
                case TslJustify.FlexEnd:
                    leading = free;
                    break;
                case TslJustify.SpaceBetween:
                    if (free > 0 && items > 1)
                    {
                        between = free / (items - 1);
                    }

                    break;
                case TslJustify.SpaceAround:
                    // Overflowing items fall back to the start of the writing direction (not of the flex direction),
                    // rather than spilling over both ends, as browsers do.
                    if (free > 0)
                    {
                        between = free / items;
                        leading = between / 2;
                    }
                    else if (axes.MainFlipped != axes.MainStartFlipped)
                    {
                        leading = free;
                    }

                    break;
            }
        }

        float position = axes.MainStart + leading;
        for (int i = line.Start; i < line.End; i++)
        {
            TslNode child = children[i];
            if (!InFlow(child))
            {
                continue;
            }

            float marginStart = MainStartMargin(child, axes);
            float marginEnd = MainEndMargin(child, axes);
            if ((child.ItemAutoMargins & mainStartAuto) != 0)
            {
                marginStart = autoMarginSize;
                SetMainStartMargin(child, axes, autoMarginSize);
            }

            if ((child.ItemAutoMargins & mainEndAuto) != 0)
            {
                marginEnd = autoMarginSize;
                SetMainEndMargin(child, axes, autoMarginSize);
            }

            position += marginStart;
            float logicalMain = position;
            position += child.ItemMainSize + marginEnd + between;

            float logicalCross = axes.CrossStart + line.CrossOffset + CrossOffsetInLine(node, child, ref line, axes);
            float physicalMain = axes.MainFlipped ? containerMain - logicalMain - child.ItemMainSize : logicalMain;
            float physicalCross = axes.CrossFlipped ? containerCross - logicalCross - child.ItemCrossSize : logicalCross;
            float x = axes.IsRow ? physicalMain : physicalCross;
            float y = axes.IsRow ? physicalCross : physicalMain;
            ApplyRelativeOffset(child, child.ItemDirection, axes.ContentWidth, axes.ContentHeight, ref x, ref y);
            SetPosition(child, x, y, axes.IsRow ? containerMain : containerCross, axes.IsRow ? containerCross : containerMain);
        }
    }

    /// <summary>Offset of an item from its line's cross-start edge, its cross-start margin included.</summary>
    private static float CrossOffsetInLine(TslNode node, TslNode child, ref TslLine line, in Axes axes)
    {
        float marginStart = CrossStartMargin(child, axes);
        float free = line.CrossSize - child.ItemCrossSize - CrossMargins(child, axes);
        byte startAuto = axes.IsRow ? (axes.CrossFlipped ? AutoBottom : AutoTop) : (axes.CrossFlipped ? AutoRight : AutoLeft);
        byte endAuto = axes.IsRow ? (axes.CrossFlipped ? AutoTop : AutoBottom) : (axes.CrossFlipped ? AutoLeft : AutoRight);
        bool autoStart = (child.ItemAutoMargins & startAuto) != 0;
        bool autoEnd = (child.ItemAutoMargins & endAuto) != 0;
        if (autoStart || autoEnd)
        {
            float share = free > 0 ? free / ((autoStart ? 1 : 0) + (autoEnd ? 1 : 0)) : 0;
            if (autoStart)
            {
                SetCrossMargin(child, axes, true, share);
            }

            if (autoEnd)
            {
                SetCrossMargin(child, axes, false, share);
            }

            return marginStart + (autoStart ? share : 0);
        }

        switch (AlignOf(node, child))
        {
            case TslAlign.Center:
                return marginStart + (free / 2);
            case TslAlign.FlexEnd:
                return marginStart + free;
            case TslAlign.Baseline when axes.IsRow:
                // Baselines shared by several items line up from the line's top edge even when the lines run bottom
                // to top, as in the page; a lone baseline item keeps to the line's start.
                if (line.BaselineItems < 2)
                {
                    return marginStart;
                }

                return axes.CrossFlipped
                    ? line.CrossSize - child.ItemCrossSize - (line.MaxAscent - NodeBaseline(child))
                    : line.MaxAscent - NodeBaseline(child);
            case TslAlign.Baseline:
                // The aligned left edges sit as far left as the items allow, or, from the right, as far right.
                return axes.CrossFlipped ? line.MaxDescent - child.ItemCrossSize : line.MaxAscent;
            default:
                return marginStart;
        }
    }

    private static float MainStartMargin(TslNode child, in Axes axes) => axes.IsRow
        ? (axes.MainFlipped ? child.ItemMarginRight : child.ItemMarginLeft)
        : (axes.MainFlipped ? child.ItemMarginBottom : child.ItemMarginTop);

    private static float MainEndMargin(TslNode child, in Axes axes) => axes.IsRow
        ? (axes.MainFlipped ? child.ItemMarginLeft : child.ItemMarginRight)
        : (axes.MainFlipped ? child.ItemMarginTop : child.ItemMarginBottom);

    private static float CrossStartMargin(TslNode child, in Axes axes) => axes.IsRow
        ? (axes.CrossFlipped ? child.ItemMarginBottom : child.ItemMarginTop)
        : (axes.CrossFlipped ? child.ItemMarginRight : child.ItemMarginLeft);

    private static void SetMainStartMargin(TslNode child, in Axes axes, float value)
    {
        if (axes.IsRow)
        {
            if (axes.MainFlipped) { child.ItemMarginRight = value; } else { child.ItemMarginLeft = value; }
        }
        else
        {
            if (axes.MainFlipped) { child.ItemMarginBottom = value; } else { child.ItemMarginTop = value; }
        }
    }

    private static void SetMainEndMargin(TslNode child, in Axes axes, float value)
    {
        if (axes.IsRow)
        {
            if (axes.MainFlipped) { child.ItemMarginLeft = value; } else { child.ItemMarginRight = value; }
        }
        else
        {
            if (axes.MainFlipped) { child.ItemMarginTop = value; } else { child.ItemMarginBottom = value; }
        }
    }

    private static void SetCrossMargin(TslNode child, in Axes axes, bool start, float value)
    {
        bool low = start != axes.CrossFlipped;
        if (axes.IsRow)
        {
            if (low) { child.ItemMarginTop = value; } else { child.ItemMarginBottom = value; }
        }
        else
        {
            if (low) { child.ItemMarginLeft = value; } else { child.ItemMarginRight = value; }
        }
    }

    /// <summary>Lays out an absolutely positioned child against the container's padding box.</summary>
    private static void LayoutAbsoluteChild(TslNode node, TslNode child, in Box box, in Axes axes, float containerMain, float containerCross)
    {
        float containerWidth = axes.IsRow ? containerMain : containerCross;
        float containerHeight = axes.IsRow ? containerCross : containerMain;
        float paddingBoxWidth = containerWidth - box.BorderLeft - box.BorderRight;
        float paddingBoxHeight = containerHeight - box.BorderTop - box.BorderBottom;
        TslDirection direction = child.ItemDirection;
        bool rtl = direction == TslDirection.RTL;
        ResolveItemMargins(child, direction, paddingBoxWidth);
        float marginsH = child.ItemMarginLeft + child.ItemMarginRight;
        float marginsV = child.ItemMarginTop + child.ItemMarginBottom;
        float left = EdgeLength(ref child.Style.Position, 0, rtl, paddingBoxWidth);
        float right = EdgeLength(ref child.Style.Position, 2, rtl, paddingBoxWidth);
        float top = EdgeLength(ref child.Style.Position, 1, rtl, paddingBoxHeight);
        float bottom = EdgeLength(ref child.Style.Position, 3, rtl, paddingBoxHeight);
        float paddingBorderH = PaddingBorder(child, true, direction, paddingBoxWidth);
        float paddingBorderV = PaddingBorder(child, false, direction, paddingBoxWidth);

        float width = child.Style.Width.Resolve(paddingBoxWidth);
        float height = child.Style.Height.Resolve(paddingBoxHeight);
        if (float.IsNaN(width) && !float.IsNaN(left) && !float.IsNaN(right))
        {
            width = paddingBoxWidth - left - right - marginsH;
        }

        // Between two vertical insets the child's own align-self places it; only normal (auto) and stretch fill the box.
        TslAlign alignV = AlignBetweenInsets(child);
        if (float.IsNaN(height) && !float.IsNaN(top) && !float.IsNaN(bottom) && alignV == TslAlign.Stretch)
        {
            height = paddingBoxHeight - top - bottom - marginsV;
        }

        float aspect = child.Style.AspectRatio;
        if (IsPositive(aspect))
        {
            if (float.IsNaN(height) && !float.IsNaN(width))
            {
                height = Bounded(width / aspect);
            }
            else if (float.IsNaN(width) && !float.IsNaN(height))
            {
                width = Bounded(height * aspect);
            }
        }

        if (!float.IsNaN(width))
        {
            width = MathF.Max(paddingBorderH, ClampOwn(child, true, width, paddingBoxWidth, paddingBoxHeight));
        }

        if (!float.IsNaN(height))
        {
            height = MathF.Max(paddingBorderV, ClampOwn(child, false, height, paddingBoxWidth, paddingBoxHeight));
        }

        bool heightFromContent = false;
        if (float.IsNaN(width) || float.IsNaN(height))
        {
            float fitWidth = float.IsNaN(left) && float.IsNaN(right)
                ? StaticAvailableWidth(node, child, in axes, in box, paddingBoxWidth) - marginsH
                : paddingBoxWidth - ZeroIfUndefined(left) - ZeroIfUndefined(right) - marginsH;
            LayoutNode(child,
                float.IsNaN(width) ? MathF.Max(0, fitWidth) : width,
                height,
                float.IsNaN(width) ? (float.IsNaN(fitWidth) ? TslMeasureMode.Undefined : TslMeasureMode.AtMost) : TslMeasureMode.Exactly,
                float.IsNaN(height) ? TslMeasureMode.Undefined : TslMeasureMode.Exactly,
                paddingBoxWidth, paddingBoxHeight, false, direction);
            if (float.IsNaN(width))
            {
                width = child.MeasuredWidth;
            }

            if (float.IsNaN(height))
            {
                height = child.MeasuredHeight;
                heightFromContent = true;
            }
        }

        // A height that came from the content is no definite height for the child's own children's percentages;
        // a width that came from shrinking to fit is.
        child.UnclampedAxes = heightFromContent ? IndefiniteHeight : (byte)0;
        try
        {
            LayoutNode(child, width, height, TslMeasureMode.Exactly, TslMeasureMode.Exactly, paddingBoxWidth, paddingBoxHeight, true, direction);
        }
        finally
        {
            child.UnclampedAxes = 0;
        }

        // Between two insets, auto margins share what the size leaves; without any, an over-constrained child keeps
        // to its start inset (the right one when the container is RTL). Vertical insets that cross leave an empty box
        // at the top inset for the margins to share.
        bool containerRtl = node.Layout.Direction == TslDirection.RTL;
        bool insetsH = !float.IsNaN(left) && !float.IsNaN(right);
        bool insetsV = !float.IsNaN(top) && !float.IsNaN(bottom);
        // Horizontal insets that cross leave an empty box at the start inset: the left one, or the right one in RTL.
        bool crossedH = insetsH && paddingBoxWidth - left - right < 0;
        if (insetsH)
        {
            ResolveAbsoluteAutoMargins(ref child.ItemMarginLeft, ref child.ItemMarginRight, child.ItemAutoMargins, AutoLeft, AutoRight,
                MathF.Max(0, paddingBoxWidth - left - right) - width - marginsH, containerRtl ? 1 : 2);
        }

        if (insetsV)
        {
            ResolveAbsoluteAutoMargins(ref child.ItemMarginTop, ref child.ItemMarginBottom, child.ItemAutoMargins, AutoTop, AutoBottom,
                MathF.Max(0, paddingBoxHeight - top - bottom) - height - marginsV, 0);
        }

        float x;
        if (insetsH && containerRtl && (child.ItemAutoMargins & (AutoLeft | AutoRight)) == 0)
        {
            x = containerWidth - box.BorderRight - right - child.ItemMarginRight - width;
        }
        else if (crossedH && containerRtl)
        {
            x = containerWidth - box.BorderRight - right + child.ItemMarginLeft;
        }
        else if (!float.IsNaN(left))
        {
            x = box.BorderLeft + left + child.ItemMarginLeft;
        }
        else if (!float.IsNaN(right))
        {
            x = containerWidth - box.BorderRight - right - child.ItemMarginRight - width;
        }
        else
        {
            x = StaticPosition(node, child, axes, true, width, containerWidth, box.Left + box.Right);
        }

        float y;
        if (insetsV)
        {
            // An explicit stretch of a child that has its own height places it as flex-start does (moved into the
            // containing block when too tall for the box); normal alignment keeps it at the top inset.
            TslAlign placeV = (child.ItemAutoMargins & (AutoTop | AutoBottom)) != 0 ? TslAlign.Stretch : alignV;
            if (placeV == TslAlign.Stretch && child.Style.AlignSelf == TslAlign.Stretch && paddingBoxHeight - top - bottom >= 0)
            {
                placeV = TslAlign.FlexStart;
            }

            y = BetweenInsets(box.BorderTop, top, containerHeight - box.BorderBottom - bottom, box.BorderTop, containerHeight - box.BorderBottom,
                height, child.ItemMarginTop, child.ItemMarginBottom, placeV);
        }
        else if (!float.IsNaN(top))
        {
            y = box.BorderTop + top + child.ItemMarginTop;
        }
        else if (!float.IsNaN(bottom))
        {
            y = containerHeight - box.BorderBottom - bottom - child.ItemMarginBottom - height;
        }
        else
        {
            y = StaticPosition(node, child, axes, false, height, containerHeight, box.Top + box.Bottom);
        }

        SetPosition(child, x, y, containerWidth, containerHeight);
    }

    /// <summary>
    /// The width an absolute child without horizontal insets may fit into: from its static position to the far edge
    /// of the containing block, or twice the nearer edge's distance when it is centred there.
    /// </summary>
    private static float StaticAvailableWidth(TslNode node, TslNode child, in Axes axes, in Box box, float paddingBoxWidth)
    {
        bool flipped = axes.IsRow ? axes.MainFlipped : StaticCrossFlipped(node, child, in axes);
        int place = axes.IsRow
            ? node.Style.JustifyContent switch
            {
                TslJustify.Center or TslJustify.SpaceAround => 0,
                TslJustify.FlexEnd => 1,
                _ => -1,
            }
            : AlignOf(node, child) switch
            {
                TslAlign.Center => 0,
                TslAlign.FlexEnd => 1,
                _ => -1,
            };
        float contentLeft = box.Left - box.BorderLeft;
        float contentRight = paddingBoxWidth - (box.Right - box.BorderRight);
        if (place == 0)
        {
            float middle = (contentLeft + contentRight) / 2;
            return 2 * MathF.Max(0, MathF.Min(middle, paddingBoxWidth - middle));
        }

        bool atLeft = (place < 0) != flipped;
        return MathF.Max(0, atLeft ? paddingBoxWidth - contentLeft : contentRight);
    }

    // A baseline-aligned absolute child has no baseline to share: it keeps to the start of the writing direction,
    // which a wrap-reverse does not turn round.
    private static bool StaticCrossFlipped(TslNode node, TslNode child, in Axes axes) =>
        AlignOf(node, child) == TslAlign.Baseline ? axes.CrossStartFlipped : axes.CrossFlipped;

    private static TslAlign AlignBetweenInsets(TslNode child) => child.Style.AlignSelf switch
    {
        TslAlign.Center => TslAlign.Center,
        TslAlign.FlexEnd => TslAlign.FlexEnd,
        TslAlign.Auto or TslAlign.Stretch => TslAlign.Stretch,
        _ => TslAlign.FlexStart,
    };

    /// <summary>
    /// Where a child between two insets starts. A stretched child (or one with auto margins, which took the free
    /// space) keeps to the start inset. An aligned child is aligned inside the inset box (an inset box whose edges
    /// cross counts as empty, at the start inset); one that overflows the box is moved into the containing block as
    /// far as it fits there, and keeps to the block's start when it does not fit at all, but never so far that it no
    /// longer covers the inset box.
    /// </summary>
    private static float BetweenInsets(float paddingStart, float startInset, float insetEnd, float containerStart, float containerEnd,
        float size, float marginLow, float marginHigh, TslAlign align)
    {
        float insetStart = paddingStart + startInset;
        if (align == TslAlign.Stretch)
        {
            return insetStart + marginLow;
        }

        float outer = size + marginLow + marginHigh;
        float free = MathF.Max(insetEnd, insetStart) - insetStart - outer;
        float start = insetStart + align switch
        {
            TslAlign.Center => free / 2,
            TslAlign.FlexEnd => free,
            _ => 0,
        };
        if (free < 0)
        {
            start = outer <= containerEnd - containerStart ? MathF.Max(containerStart, MathF.Min(start, containerEnd - outer)) : containerStart;

            // Never so far that the child stops covering its inset box.
            start = MathF.Max(MathF.Max(insetEnd, insetStart) - outer, MathF.Min(start, insetStart));
        }

        return start + marginLow;
    }

    /// <summary>
    /// Gives the free space between two insets to the auto margins of one axis: both share it equally, except that
    /// negative space goes to the end margin alone when <paramref name="negativeToHigh"/> is 2 (LTR) or to the start
    /// margin when it is 1 (RTL); 0 lets both share it (the vertical axis).
    /// </summary>
    private static void ResolveAbsoluteAutoMargins(ref float low, ref float high, byte autos, byte lowFlag, byte highFlag, float free, int negativeToHigh)
    {
        bool autoLow = (autos & lowFlag) != 0;
        bool autoHigh = (autos & highFlag) != 0;
        if (autoLow && autoHigh)
        {
            if (free >= 0 || negativeToHigh == 0)
            {
                low = high = free / 2;
            }
            else if (negativeToHigh == 2)
            {
                high = free;
            }
            else
            {
                low = free;
            }
        }
        else if (autoLow)
        {
            low = free;
        }
        else if (autoHigh)
        {
            high = free;
        }
    }

    /// <summary>Where an absolute child without insets on one axis sits: placed as the only item by justify (main axis) or align (cross axis).</summary>
    private static float StaticPosition(TslNode node, TslNode child, in Axes axes, bool horizontal, float size, float containerSize, float paddingBorder)
    {
        bool isMain = horizontal == axes.IsRow;
        float marginLow = horizontal ? child.ItemMarginLeft : child.ItemMarginTop;
        float marginHigh = horizontal ? child.ItemMarginRight : child.ItemMarginBottom;
        bool flipped = isMain ? axes.MainFlipped : StaticCrossFlipped(node, child, in axes);
        float start = isMain ? axes.MainStart : axes.CrossStart;
        float free = containerSize - paddingBorder - size - marginLow - marginHigh;
        float leading = 0;
        if (isMain)
        {
            leading = node.Style.JustifyContent switch
            {
                TslJustify.Center or TslJustify.SpaceAround => free / 2,
                TslJustify.FlexEnd => free,
                _ => 0,
            };
        }
        else
        {
            leading = AlignOf(node, child) switch
            {
                TslAlign.Center => free / 2,
                TslAlign.FlexEnd => free,
                _ => 0,
            };
        }

        if (flipped != (isMain ? axes.MainFlipped : axes.CrossFlipped))
        {
            start = isMain ? axes.MainEnd : axes.CrossEnd;
        }

        float marginStart = flipped ? marginHigh : marginLow;
        float logical = start + marginStart + leading;
        return flipped ? containerSize - logical - size : logical;
    }
}
