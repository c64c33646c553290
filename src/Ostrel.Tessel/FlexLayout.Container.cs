using System.Runtime.CompilerServices;

namespace Ostrel.Tessel;

internal static partial class FlexLayout
{
    /// <summary>What a container's layout needs to know about its axes, resolved once per call.</summary>
    private struct Axes
    {
        public bool IsRow;
        public bool MainFlipped;
        public bool CrossFlipped;
        public bool Wraps;

        // Whether the writing direction's start lies at the far end of an axis (the right in RTL rows).
        public bool MainStartFlipped;
        public bool CrossStartFlipped;
        public float MainStart;
        public float MainEnd;
        public float CrossStart;
        public float CrossEnd;
        public float ContentWidth;
        public float ContentHeight;
        public float MainAvailable;
        public float CrossAvailable;
        public TslMeasureMode MainMode;
        public TslMeasureMode CrossMode;

        public readonly float MainContent => IsRow ? ContentWidth : ContentHeight;

        public readonly float CrossContent => IsRow ? ContentHeight : ContentWidth;
    }

    private static void LayoutContainer(TslNode node, float availableWidth, float availableHeight, TslMeasureMode widthMode,
        TslMeasureMode heightMode, float ownerWidth, float ownerHeight, bool performLayout, TslDirection direction, in Box box)
    {
        ref TslStyle style = ref node.Style;
        TslChildList children = node.Children;
        var axes = new Axes();
        axes.IsRow = style.FlexDirection is TslFlexDirection.Row or TslFlexDirection.RowReverse;
        bool rtl = direction == TslDirection.RTL;
        bool reverse = style.FlexDirection is TslFlexDirection.RowReverse or TslFlexDirection.ColumnReverse;
        axes.MainFlipped = (axes.IsRow && rtl) ^ reverse;
        axes.CrossFlipped = (!axes.IsRow && rtl) ^ (style.FlexWrap == TslWrap.WrapReverse);
        axes.Wraps = style.FlexWrap != TslWrap.NoWrap;
        axes.MainStartFlipped = axes.IsRow && rtl;
        axes.CrossStartFlipped = !axes.IsRow && rtl;

        float paddingBorderH = box.Left + box.Right;
        float paddingBorderV = box.Top + box.Bottom;
        float innerWidth = widthMode == TslMeasureMode.Undefined ? float.NaN : MathF.Max(0, availableWidth - paddingBorderH);
        float innerHeight = heightMode == TslMeasureMode.Undefined ? float.NaN : MathF.Max(0, availableHeight - paddingBorderV);
        axes.ContentWidth = widthMode == TslMeasureMode.Exactly ? innerWidth : float.NaN;
        axes.ContentHeight = heightMode == TslMeasureMode.Exactly && (node.UnclampedAxes & IndefiniteHeight) == 0 ? innerHeight : float.NaN;

        TslMeasureMode heightModeAsGiven = heightMode;

        // A content-sized container still stops at its own maximum.
        if (widthMode != TslMeasureMode.Exactly && (node.UnclampedAxes & 1) == 0)
        {
            float maxWidth = style.MaxWidth.Resolve(ownerWidth);
            if (!float.IsNaN(maxWidth))
            {
                float limit = MathF.Max(0, maxWidth - paddingBorderH);
                innerWidth = widthMode == TslMeasureMode.Undefined ? limit : MathF.Min(innerWidth, limit);
                widthMode = TslMeasureMode.AtMost;
            }
        }

        // A column that wraps breaks its lines at its maximum height even while its content height is measured
        // without it.
        bool wrapsColumn = axes.Wraps && !axes.IsRow;
        if (heightMode == TslMeasureMode.Undefined && ((node.UnclampedAxes & 2) == 0 || wrapsColumn))
        {
            float maxHeight = style.MaxHeight.Resolve(ownerHeight);
            if (!float.IsNaN(maxHeight))
            {
                heightMode = TslMeasureMode.AtMost;
                innerHeight = MathF.Max(0, maxHeight - paddingBorderV);
            }
        }

        if (axes.IsRow)
        {
            axes.MainStart = axes.MainFlipped ? box.Right : box.Left;
            axes.MainEnd = axes.MainFlipped ? box.Left : box.Right;
            axes.CrossStart = axes.CrossFlipped ? box.Bottom : box.Top;
            axes.CrossEnd = axes.CrossFlipped ? box.Top : box.Bottom;
            axes.MainAvailable = innerWidth;
            axes.CrossAvailable = innerHeight;
            axes.MainMode = widthMode;
            axes.CrossMode = heightMode;
        }
        else
        {
            axes.MainStart = axes.MainFlipped ? box.Bottom : box.Top;
            axes.MainEnd = axes.MainFlipped ? box.Top : box.Bottom;
            axes.CrossStart = axes.CrossFlipped ? box.Right : box.Left;
            axes.CrossEnd = axes.CrossFlipped ? box.Left : box.Right;
            axes.MainAvailable = innerHeight;
            axes.CrossAvailable = innerWidth;
            axes.MainMode = heightMode;
            axes.CrossMode = widthMode;
        }

        // Flex base sizes and hypothetical main sizes of the in-flow items, broken into lines in the same pass over
        // them, while each item is still in the cache.
        int lineCount = 0;
        int lineStart = 0;
        int itemsInLine = 0;
        float lineSum = 0;
        bool canBreak = axes.Wraps && axes.MainMode != TslMeasureMode.Undefined;

        // Whether a content-sized column holds a stretched item whose height follows its width (see below), and
        // whether any child is absolute, found while the children are at hand.
        bool widthFound = axes.IsRow ? axes.MainMode != TslMeasureMode.Exactly : axes.CrossMode != TslMeasureMode.Exactly;
        bool findStretchedFollowers = widthFound && !axes.IsRow && !axes.Wraps;
        bool stretchedItemsFollowWidth = false;
        bool anyAbsolute = false;
        for (int i = 0; i < children.Count; i++)
        {
            TslNode child = children[i];
            if (child.Style.Display == TslDisplay.None)
            {
                if (performLayout)
                {
                    ZeroLayout(child);
                }

                continue;
            }

            child.ItemDirection = Resolve(child.Style.Direction, direction);
            ResolveItemMargins(child, child.ItemDirection, axes.ContentWidth);
            if (child.Style.PositionType == TslPositionType.Absolute)
            {
                anyAbsolute = true;
                continue;
            }

            if (findStretchedFollowers && !stretchedItemsFollowWidth && AlignOf(node, child) == TslAlign.Stretch
                && CrossSizeIsAuto(child, axes) && !HasAutoCrossMargin(child, axes) && HeightFollowsWidth(child))
            {
                stretchedItemsFollowWidth = true;
            }

            ComputeFlexBasis(node, child, in axes);
            float outer = child.ItemHypotheticalMain + MainMargins(child, axes);
            if (canBreak && itemsInLine > 0 && lineSum + outer > axes.MainAvailable + LineBreakTolerance)
            {
                AddLine(node, ref lineCount, lineStart, i, lineSum);
                lineStart = i;
                itemsInLine = 0;
                lineSum = 0;
            }

            lineSum += outer;
            itemsInLine++;
        }

        if (itemsInLine > 0 || lineCount == 0)
        {
            AddLine(node, ref lineCount, lineStart, children.Count, lineSum);
        }

        TslLine[] lines = node.Lines;

        float paddingBorderMain = axes.IsRow ? paddingBorderH : paddingBorderV;
        float paddingBorderCross = axes.IsRow ? paddingBorderV : paddingBorderH;
        float innerMain;
        if (axes.MainMode == TslMeasureMode.Exactly)
        {
            innerMain = axes.MainAvailable;
        }
        else
        {
            float longest = 0;
            if (axes.IsRow && lineCount == 1)
            {
                longest = MaxContentMain(node, in axes);
            }
            else
            {
                for (int l = 0; l < lineCount; l++)
                {
                    longest = MathF.Max(longest, lines[l].HypotheticalSum);
                }
            }

            innerMain = axes.MainMode == TslMeasureMode.AtMost
                ? (lineCount > 1 && axes.IsRow ? axes.MainAvailable : MathF.Min(axes.MainAvailable, longest))
                : longest;

            // Fitting a row into less than its content: it still never gets narrower than its min-content width.
            if (axes.MainMode == TslMeasureMode.AtMost && axes.IsRow && (lineCount > 1 || longest > axes.MainAvailable + LineBreakTolerance))
            {
                innerMain = MathF.Max(innerMain, MinContentMain(node, lineCount > 1, in axes));
            }
            innerMain = MathF.Max(0, MathF.Max(paddingBorderMain, ClampOwn(node, axes.IsRow, innerMain + paddingBorderMain, ownerWidth, ownerHeight)) - paddingBorderMain);
        }

        // Flexible lengths, hypothetical cross sizes and line cross sizes.
        float totalCross = 0;
        float widestLine = 0;
        for (int l = 0; l < lineCount; l++)
        {
            ResolveFlexibleLengths(node, lines[l].Start, lines[l].End, lines[l].HypotheticalSum, innerMain, in axes);
            MeasureLineCross(node, ref lines[l], in axes);
            totalCross += lines[l].CrossSize;
            widestLine = MathF.Max(widestLine, lines[l].CrossSize);
        }

        // A content-sized column that wraps fits its lines side by side into the width it may take, but never gets
        // narrower than its widest line: the other lines overflow it then.
        float contentCross = totalCross;
        if (!axes.IsRow && axes.Wraps && axes.CrossMode == TslMeasureMode.AtMost)
        {
            contentCross = MathF.Max(widestLine, MathF.Min(totalCross, axes.CrossAvailable));
        }

        float innerCross;
        if (axes.CrossMode == TslMeasureMode.Exactly)
        {
            innerCross = axes.CrossAvailable;
        }
        else
        {
            innerCross = MathF.Max(0, MathF.Max(paddingBorderCross, ClampOwn(node, !axes.IsRow, contentCross + paddingBorderCross, ownerWidth, ownerHeight)) - paddingBorderCross);
        }

        // A container whose width was found from its content is laid out again at that width, as browsers size it,
        // when the first layout could not already be the final one:
        // - children's percentages of the width counted as auto while the width was found;
        // - a column's items stretched to its width whose height follows their width (text, wrapping rows,
        //   percentages) may lay out differently than they measured at their own;
        // - a wrapping row's width came out narrower than the width its lines were broken at.
        if (widthFound && (ChildrenUseContentWidth(node)
            || stretchedItemsFollowWidth
            || (axes.IsRow && axes.Wraps && LinesOverflow(node, lines, lineCount, innerMain, in axes))))
        {
            // What the container measures at its own width is what a later call given exactly that width gets.
            float width = axes.IsRow ? innerMain + paddingBorderMain : innerCross + paddingBorderCross;
            node.RelaidWidth = width;
            LayoutCounters.CountRelayout();
            LayoutContainer(node, width, availableHeight, TslMeasureMode.Exactly, heightModeAsGiven, ownerWidth, ownerHeight, performLayout, direction, in box);
            return;
        }

        float containerMain = innerMain + paddingBorderMain;
        float containerCross = innerCross + paddingBorderCross;
        node.MeasuredWidth = axes.IsRow ? containerMain : containerCross;
        node.MeasuredHeight = axes.IsRow ? containerCross : containerMain;
        if (!performLayout)
        {
            return;
        }

        node.FirstLineEnd = lineCount > 0 ? lines[0].End : 0;
        if (!axes.Wraps)
        {
            if (lineCount > 0)
            {
                lines[0].CrossSize = innerCross;
                lines[0].CrossOffset = 0;
            }
        }
        else
        {
            DistributeLines(lines, lineCount, innerCross - totalCross, style.AlignContent, axes.CrossFlipped != axes.CrossStartFlipped);
        }

        for (int l = 0; l < lineCount; l++)
        {
            PlaceLine(node, ref lines[l], innerMain, containerMain, containerCross, in axes);
        }

        for (int i = 0; anyAbsolute && i < children.Count; i++)
        {
            TslNode child = children[i];
            if (child.Style.Display != TslDisplay.None && child.Style.PositionType == TslPositionType.Absolute)
            {
                LayoutAbsoluteChild(node, child, in box, in axes, containerMain, containerCross);
            }
        }
    }

    /// <summary>
    /// Lays out an in-flow item at its final size. Its height counts as definite for its own children when the
    /// container's content height is, on the main axis; or when the item is stretched, on the cross axis; or when
    /// its style gives it one.
    /// </summary>
    private static void LayoutItemFinal(TslNode child, float width, float height, in Axes axes)
    {
        child.UnclampedAxes = HeightDefinite(child, in axes) ? (byte)0 : IndefiniteHeight;
        try
        {
            LayoutNode(child, width, height, TslMeasureMode.Exactly, TslMeasureMode.Exactly, axes.ContentWidth, axes.ContentHeight, true, child.ItemDirection);
        }
        finally
        {
            child.UnclampedAxes = 0;
        }
    }

    // In a column, a definite flex basis makes the item's flexed height definite too, as browsers have it.
    private static bool HeightDefinite(TslNode child, in Axes axes) =>
        !float.IsNaN(child.Style.Height.Resolve(axes.ContentHeight))
        || (axes.IsRow ? child.ItemStretched : !float.IsNaN(axes.ContentHeight) || !float.IsNaN(child.Style.FlexBasis.Resolve(axes.ContentHeight)));

    /// <summary>Whether a line of more than one item is longer than <paramref name="innerMain"/>, so that it would break there.</summary>
    private static bool LinesOverflow(TslNode node, TslLine[] lines, int lineCount, float innerMain, in Axes axes)
    {
        for (int l = 0; l < lineCount; l++)
        {
            if (lines[l].End - lines[l].Start > 1 && lines[l].HypotheticalSum > innerMain + LineBreakTolerance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether an in-flow child's size, edges or offsets hold a percentage of the node's content width.</summary>
    private static bool ChildrenUseContentWidth(TslNode node)
    {
        if (node.ChildPercentWidths == 0)
        {
            bool uses = false;
            TslChildList children = node.Children;
            for (int i = 0; i < children.Count && !uses; i++)
            {
                TslNode child = children[i];
                uses = InFlow(child) && (StyleFacts(child) & (PercentWidthOrBasis | PercentMargins | PercentEdges | PercentPosition)) != 0;
            }

            node.ChildPercentWidths = uses ? (byte)2 : (byte)1;
        }

        return node.ChildPercentWidths == 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InFlow(TslNode child) =>
        child.Style.Display != TslDisplay.None && child.Style.PositionType != TslPositionType.Absolute;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float MainMargins(TslNode child, in Axes axes) =>
        axes.IsRow ? child.ItemMarginLeft + child.ItemMarginRight : child.ItemMarginTop + child.ItemMarginBottom;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float CrossMargins(TslNode child, in Axes axes) =>
        axes.IsRow ? child.ItemMarginTop + child.ItemMarginBottom : child.ItemMarginLeft + child.ItemMarginRight;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasAutoCrossMargin(TslNode child, in Axes axes) =>
        (child.ItemAutoMargins & (axes.IsRow ? AutoTop | AutoBottom : AutoLeft | AutoRight)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static TslAlign AlignOf(TslNode container, TslNode child) =>
        child.Style.AlignSelf == TslAlign.Auto ? container.Style.AlignItems : child.Style.AlignSelf;

    // Only an auto cross size stretches: a percentage of an indefinite size leaves the item content-sized instead.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CrossSizeIsAuto(TslNode child, in Axes axes) => !(axes.IsRow ? child.Style.Height : child.Style.Width).IsDefined;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float CrossStyleSize(TslNode child, in Axes axes) =>
        (axes.IsRow ? child.Style.Height : child.Style.Width).Resolve(axes.CrossContent);

    private static float ClampCross(TslNode child, float value, in Axes axes)
    {
        if ((StyleFacts(child) & (axes.IsRow ? ClampsHeight : ClampsWidth)) != 0)
        {
            float reference = axes.CrossContent;
            float max = (axes.IsRow ? child.Style.MaxHeight : child.Style.MaxWidth).Resolve(reference);
            float min = (axes.IsRow ? child.Style.MinHeight : child.Style.MinWidth).Resolve(reference);
            if (!float.IsNaN(max) && value > max)
            {
                value = max;
            }

            if (!float.IsNaN(min) && value < min)
            {
                value = min;
            }
        }

        float paddingBorder = PaddingBorder(child, !axes.IsRow, child.ItemDirection, axes.ContentWidth);
        return MathF.Max(value, paddingBorder);
    }

    /// <summary>Whether the item will be stretched to a line whose cross size is already known (a single-line container of definite cross size).</summary>
    private static bool StretchesToDefiniteLine(TslNode container, TslNode child, in Axes axes) =>
        !axes.Wraps && axes.CrossMode == TslMeasureMode.Exactly && AlignOf(container, child) == TslAlign.Stretch
        && CrossSizeIsAuto(child, axes) && !HasAutoCrossMargin(child, axes);

    /// <summary>The item's cross size when it is known before its main size: its own definite size, or the definite line it stretches to.</summary>
    private static float DefiniteCrossSize(TslNode container, TslNode child, in Axes axes)
    {
        float size = CrossStyleSize(child, axes);
        if (!float.IsNaN(size))
        {
            return ClampCross(child, size, axes);
        }

        if (StretchesToDefiniteLine(container, child, axes))
        {
            return ClampCross(child, axes.CrossAvailable - CrossMargins(child, axes), axes);
        }

        return float.NaN;
    }

    private static void ComputeFlexBasis(TslNode container, TslNode child, in Axes axes)
    {
        float mainContent = axes.MainContent;
        float paddingBorderMain = PaddingBorder(child, axes.IsRow, child.ItemDirection, axes.ContentWidth);
        float basis = child.Style.FlexBasis.Resolve(mainContent);
        child.ItemBasisFromContent = false;

        // A percentage basis of an indefinite main size means content, as browsers have it: the main size property
        // does not stand in for it.
        bool percentOfIndefinite = child.Style.FlexBasis.Unit == TslUnit.Percent && float.IsNaN(basis);
        child.ItemBasisPercentOfIndefinite = percentOfIndefinite;
        if (float.IsNaN(basis) && !percentOfIndefinite)
        {
            basis = (axes.IsRow ? child.Style.Width : child.Style.Height).Resolve(mainContent);
        }

        // Worked out once per pass over the items; the line's cross sizes read it again.
        float cross = DefiniteCrossSize(container, child, axes);
        child.ItemDefiniteCross = cross;
        if (float.IsNaN(basis))
        {
            float aspect = child.Style.AspectRatio;
            if (IsPositive(aspect) && !float.IsNaN(cross))
            {
                basis = Bounded(axes.IsRow ? cross * aspect : cross / aspect);
            }
            else
            {
                child.ItemBasisFromContent = true;
                if (IsEmptyLeaf(child) && !IsPositive(aspect))
                {
                    // Measuring it would give its padding and border: nothing else sizes an empty leaf without clamps.
                    basis = EmptyLeafContent(child, axes.IsRow, in axes);
                }
                else
                {
                    // A content-based flex base size is the item's max-content size, before its own min and max apply.
                    child.UnclampedAxes = axes.IsRow ? (byte)1 : (byte)2;
                    try
                    {
                        MeasureItem(child, float.NaN, TslMeasureMode.Undefined, cross, axes);
                    }
                    finally
                    {
                        child.UnclampedAxes = 0;
                    }

                    basis = axes.IsRow ? child.MeasuredWidth : child.MeasuredHeight;
                    if (!axes.IsRow && IsPositive(aspect))
                    {
                        // Width comes from the content and the height follows it through the ratio.
                        basis = Bounded(child.MeasuredWidth / aspect);
                    }
                }
            }
        }

        basis = MathF.Max(basis, paddingBorderMain);
        child.ItemPaddingBorderMain = paddingBorderMain;
        child.ItemBasis = basis;
        if ((StyleFacts(child) & (axes.IsRow ? ClampsWidth : ClampsHeight)) != 0)
        {
            float min = (axes.IsRow ? child.Style.MinWidth : child.Style.MinHeight).Resolve(mainContent);
            float max = (axes.IsRow ? child.Style.MaxWidth : child.Style.MaxHeight).Resolve(mainContent);
            child.ItemMinMain = float.IsNaN(min) ? 0 : min;
            child.ItemMaxMain = float.IsNaN(max) ? float.PositiveInfinity : max;
        }
        else
        {
            child.ItemMinMain = 0;
            child.ItemMaxMain = float.PositiveInfinity;
        }

        float hypothetical = MathF.Min(basis, child.ItemMaxMain);
        hypothetical = MathF.Max(hypothetical, child.ItemMinMain);
        child.ItemHypotheticalMain = MathF.Max(hypothetical, paddingBorderMain);
    }

    // Off with the remembered measurements, so that the fixtures check the shortcut against measuring.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsEmptyLeaf(TslNode node) =>
        node.Children.Count == 0 && node.MeasureFunc is null && (node.Config is null || node.Config.RemembersMeasurements);

    /// <summary>
    /// The padding and border of an empty leaf item on one axis, resolved and added up as measuring the leaf does
    /// (see MeasureEmptyLeaf), so that a shortcut past the measurement gives the same number to the last bit.
    /// </summary>
    private static float EmptyLeafContent(TslNode child, bool horizontal, in Axes axes)
    {
        ResolveEdges(child, child.ItemDirection == TslDirection.RTL, axes.ContentWidth);
        ref EdgeQuad padding = ref child.ResolvedPadding;
        ref EdgeQuad border = ref child.ResolvedBorder;
        return horizontal ? (padding[0] + border[0]) + (padding[2] + border[2]) : (padding[1] + border[1]) + (padding[3] + border[3]);
    }

    /// <summary>
    /// Measures an item for a main size (NaN: content) and a cross size (NaN: content, fitting within the
    /// container's available width when the cross axis is horizontal; heights are content-sized).
    /// </summary>
    private static void MeasureItem(TslNode child, float main, TslMeasureMode mainMode, float cross, in Axes axes)
    {
        float crossValue = cross;
        TslMeasureMode crossMode = TslMeasureMode.Exactly;
        if (float.IsNaN(cross))
        {
            if (!axes.IsRow && !float.IsNaN(axes.CrossAvailable))
            {
                crossMode = TslMeasureMode.AtMost;
                crossValue = MathF.Max(0, axes.CrossAvailable - CrossMargins(child, axes));
            }
            else
            {
                crossMode = TslMeasureMode.Undefined;
                crossValue = float.NaN;
            }
        }

        if (axes.IsRow)
        {
            LayoutNode(child, main, crossValue, mainMode, crossMode, axes.ContentWidth, axes.ContentHeight, false, child.ItemDirection);
        }
        else
        {
            LayoutNode(child, crossValue, main, crossMode, mainMode, axes.ContentWidth, axes.ContentHeight, false, child.ItemDirection);
        }
    }

    /// <summary>
    /// The max-content width of a single-line row: the sum of its items' max-content contributions, each the item's
    /// own max-content width, held at or below its hypothetical size when it cannot grow and at or above it when it
    /// cannot shrink.
    /// </summary>
    private static float MaxContentMain(TslNode node, in Axes axes)
    {
        TslChildList children = node.Children;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            TslNode child = children[i];
            if (!InFlow(child))
            {
                continue;
            }

            float contribution = child.ItemHypotheticalMain;
            bool grows = child.Style.FlexGrow > 0;
            bool shrinks = child.Style.FlexShrink > 0;
            float width = child.Style.Width.Resolve(axes.MainContent);
            if (child.ItemBasisPercentOfIndefinite && !float.IsNaN(width))
            {
                // The percentage basis stands for content here, but the item still asks for its own width.
                contribution = MathF.Max(MathF.Max(MathF.Min(width, child.ItemMaxMain), child.ItemMinMain), child.ItemPaddingBorderMain);
            }
            else if (grows || shrinks)
            {
                float maxContent = child.Style.Width.Resolve(axes.MainContent);
                if (float.IsNaN(maxContent))
                {
                    maxContent = child.ItemBasisFromContent ? child.ItemBasis : MeasureMaxContentWidth(node, child, in axes);
                }

                maxContent = MathF.Max(MathF.Max(MathF.Min(maxContent, child.ItemMaxMain), child.ItemMinMain), child.ItemPaddingBorderMain);
                contribution = maxContent;
                if (!grows)
                {
                    contribution = MathF.Min(contribution, child.ItemHypotheticalMain);
                }

                if (!shrinks)
                {
                    contribution = MathF.Max(contribution, child.ItemHypotheticalMain);
                }
            }

            total += contribution + MainMargins(child, axes);
        }

        return total;
    }

    private static float MeasureMaxContentWidth(TslNode node, TslNode child, in Axes axes)
    {
        child.UnclampedAxes = 1;
        try
        {
            MeasureItem(child, float.NaN, TslMeasureMode.Undefined, child.ItemDefiniteCross, axes);
        }
        finally
        {
            child.UnclampedAxes = 0;
        }

        return child.MeasuredWidth;
    }

    /// <summary>
    /// The min-content main size of a row: the sum (one line) or the largest (several lines) of its items' min-content
    /// contributions: the item's width when it has one, else its min-content width, within its min and max; in a
    /// single line, an item that cannot shrink and has a width or a definite flex basis keeps to its hypothetical size.
    /// </summary>
    private static float MinContentMain(TslNode node, bool multiLine, in Axes axes)
    {
        TslChildList children = node.Children;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            TslNode child = children[i];
            if (!InFlow(child))
            {
                continue;
            }

            float contribution = child.Style.Width.Resolve(axes.MainContent);
            bool hasWidth = !float.IsNaN(contribution);
            if (!hasWidth)
            {
                MeasureItem(child, 0, TslMeasureMode.AtMost, child.ItemDefiniteCross, axes);
                contribution = child.MeasuredWidth;
            }

            contribution = MathF.Max(MathF.Max(MathF.Min(contribution, child.ItemMaxMain), child.ItemMinMain), child.ItemPaddingBorderMain);
            if (!multiLine && (hasWidth || !child.ItemBasisFromContent) && !(child.Style.FlexShrink > 0))
            {
                contribution = MathF.Max(contribution, child.ItemHypotheticalMain);
            }

            contribution += MainMargins(child, axes);
            total = multiLine ? MathF.Max(total, contribution) : total + contribution;
        }

        return total;
    }

    private static void AddLine(TslNode node, ref int count, int start, int end, float hypotheticalSum)
    {
        if (node.Lines.Length == count)
        {
            Array.Resize(ref node.Lines, Math.Max(4, count * 2));
        }

        node.Lines[count] = new TslLine { Start = start, End = end, HypotheticalSum = hypotheticalSum };
        count++;
    }
}
