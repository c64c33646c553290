namespace Ostrel.Tessel;

internal static partial class FlexLayout
{
    /// <summary>Grows or shrinks the items of one line to fill <paramref name="innerMain"/>, freezing items at their min and max.</summary>
    private static void ResolveFlexibleLengths(TslNode node, int start, int end, float hypotheticalSum, float innerMain, in Axes axes)
    {
        TslChildList children = node.Children;
        bool growing = hypotheticalSum < innerMain;
        float initialUsed = 0;
        int unfrozen = 0;
        for (int i = start; i < end; i++)
        {
            TslNode child = children[i];
            if (!InFlow(child))
            {
                continue;
            }

            // Sizes below are content-box, so nothing shrinks through its own padding and border.
            float baseSize = child.ItemBasis - child.ItemPaddingBorderMain;
            float hypothetical = child.ItemHypotheticalMain - child.ItemPaddingBorderMain;
            float factor = growing ? child.Style.FlexGrow : child.Style.FlexShrink;
            bool frozen = !(factor > 0) || (growing && baseSize > hypothetical) || (!growing && baseSize < hypothetical);
            child.ItemFrozen = frozen;
            child.ItemTargetMain = frozen ? hypothetical : baseSize;
            initialUsed += (frozen ? child.ItemHypotheticalMain : child.ItemBasis) + MainMargins(child, axes);
            if (frozen)
            {
                child.ItemMainSize = hypothetical + child.ItemPaddingBorderMain;
            }
            else
            {
                unfrozen++;
            }
        }

        // Items frozen from the start keep their hypothetical sizes: nothing is left to flex.
        if (unfrozen == 0)
        {
            return;
        }

        float initialFree = innerMain - initialUsed;
        while (unfrozen > 0)
        {
            float used = 0;
            float factorSum = 0;
            float scaledShrinkSum = 0;
            for (int i = start; i < end; i++)
            {
                TslNode child = children[i];
                if (!InFlow(child))
                {
                    continue;
                }

                float marginSum = MainMargins(child, axes);
                if (child.ItemFrozen)
                {
                    used += child.ItemTargetMain + child.ItemPaddingBorderMain + marginSum;
                }
                else
                {
                    used += child.ItemBasis + marginSum;
                    if (growing)
                    {
                        factorSum += child.Style.FlexGrow;
                    }
                    else
                    {
                        factorSum += child.Style.FlexShrink;
                        scaledShrinkSum += child.Style.FlexShrink * (child.ItemBasis - child.ItemPaddingBorderMain);
                    }
                }
            }

            float remaining = innerMain - used;
            if (factorSum < 1)
            {
                float scaled = initialFree * factorSum;
                if (MathF.Abs(scaled) < MathF.Abs(remaining))
                {
                    remaining = scaled;
                }
            }

            float totalViolation = 0;
            for (int i = start; i < end; i++)
            {
                TslNode child = children[i];
                if (!InFlow(child) || child.ItemFrozen)
                {
                    continue;
                }

                float baseSize = child.ItemBasis - child.ItemPaddingBorderMain;
                float target = baseSize;
                if (remaining != 0 && float.IsFinite(remaining))
                {
                    if (growing)
                    {
                        target = baseSize + (remaining * child.Style.FlexGrow / factorSum);
                    }
                    else if (scaledShrinkSum > 0)
                    {
                        target = baseSize + (remaining * child.Style.FlexShrink * baseSize / scaledShrinkSum);
                    }
                }

                float clamped = MathF.Min(target, child.ItemMaxMain - child.ItemPaddingBorderMain);
                clamped = MathF.Max(clamped, child.ItemMinMain - child.ItemPaddingBorderMain);
                clamped = MathF.Max(clamped, 0);
                child.ItemViolation = clamped - target;
                child.ItemTargetMain = clamped;
                totalViolation += child.ItemViolation;
            }

            for (int i = start; i < end; i++)
            {
                TslNode child = children[i];
                if (!InFlow(child) || child.ItemFrozen)
                {
                    continue;
                }

                // A NaN total (infinite sizes or factors that cancel out) freezes everything, so the loop always ends.
                bool freeze = totalViolation == 0 || float.IsNaN(totalViolation)
                    || (totalViolation > 0 && child.ItemViolation > 0)
                    || (totalViolation < 0 && child.ItemViolation < 0);
                if (freeze)
                {
                    child.ItemFrozen = true;
                    unfrozen--;
                }
            }
        }

        for (int i = start; i < end; i++)
        {
            TslNode child = children[i];
            if (InFlow(child))
            {
                child.ItemMainSize = child.ItemTargetMain + child.ItemPaddingBorderMain;
            }
        }
    }

    /// <summary>Sizes the items of a line on the cross axis (before stretching) and the line itself, baselines included.</summary>
    private static void MeasureLineCross(TslNode node, ref TslLine line, in Axes axes)
    {
        TslChildList children = node.Children;
        float lineCross = 0;

        // An item's baseline may lie above its top (content that overflows upwards): ascents start below any.
        float maxAscent = float.NegativeInfinity;
        float maxDescent = float.NegativeInfinity;
        int baselineItems = 0;
        for (int i = line.Start; i < line.End; i++)
        {
            TslNode child = children[i];
            if (!InFlow(child))
            {
                continue;
            }

            float cross = child.ItemDefiniteCross;
            float contribution = float.NaN;
            child.ItemStretched = false;
            if (float.IsNaN(cross))
            {
                float aspect = child.Style.AspectRatio;
                if (IsPositive(aspect))
                {
                    cross = ClampCross(child, Bounded(axes.IsRow ? child.ItemMainSize / aspect : child.ItemMainSize * aspect), axes);
                }
                else if (IsEmptyLeaf(child))
                {
                    // What measuring it would give: its padding and border within its own min and max.
                    float paddingBorder = EmptyLeafContent(child, !axes.IsRow, in axes);
                    cross = MathF.Max(paddingBorder, ClampOwn(child, !axes.IsRow, paddingBorder, axes.ContentWidth, axes.ContentHeight));
                }
                else
                {
                    // A flexed height is no definite height for the item's children unless its final one would be.
                    child.UnclampedAxes = !axes.IsRow && DescendantsUseHeight(child) && !HeightDefinite(child, in axes) ? IndefiniteHeight : (byte)0;
                    try
                    {
                        MeasureItem(child, child.ItemMainSize, TslMeasureMode.Exactly, float.NaN, axes);
                    }
                    finally
                    {
                        child.UnclampedAxes = 0;
                    }

                    cross = axes.IsRow ? child.MeasuredHeight : child.MeasuredWidth;
                    if (!axes.IsRow && !axes.Wraps && axes.CrossMode != TslMeasureMode.Exactly && WidthFollowsHeight(child))
                    {
                        // A content-sized column is as wide as its items' own widths, found before their heights
                        // flex: an item whose width follows its height (a wrapping column) counts at its own height.
                        float ownHeight = child.Style.Height.Resolve(axes.ContentHeight);
                        MeasureItem(child, ownHeight, float.IsNaN(ownHeight) ? TslMeasureMode.Undefined : TslMeasureMode.Exactly, float.NaN, axes);
                        contribution = child.MeasuredWidth;
                    }
                }
            }

            child.ItemCrossSize = cross;
            float outer = (float.IsNaN(contribution) ? cross : contribution) + CrossMargins(child, axes);
            lineCross = MathF.Max(lineCross, outer);
            if (AlignOf(node, child) == TslAlign.Baseline && !HasAutoCrossMargin(child, axes))
            {
                // Across a column, browsers align the items' left border edges, as though each had its baseline there.
                float ascent = axes.IsRow ? child.ItemMarginTop + Baseline(child, child.ItemMainSize, cross, axes) : child.ItemMarginLeft;
                maxAscent = MathF.Max(maxAscent, ascent);
                maxDescent = MathF.Max(maxDescent, outer - ascent);
                baselineItems++;
            }
        }

        if (baselineItems == 0)
        {
            maxAscent = maxDescent = 0;
        }

        // A single-line column sized by its content takes its items' own widths: lining up their left edges moves
        // them within it (and out of it) but does not widen it.
        bool contentSizedColumn = !axes.IsRow && !axes.Wraps && axes.CrossMode != TslMeasureMode.Exactly;
        line.CrossSize = contentSizedColumn ? lineCross : MathF.Max(lineCross, maxAscent + maxDescent);
        line.MaxAscent = maxAscent;
        line.MaxDescent = maxDescent;
        line.BaselineItems = baselineItems;
    }

    /// <summary>Whether an in-flow descendant's size, basis or offset holds a percentage that a height can resolve.</summary>
    private static bool DescendantsUseHeight(TslNode node)
    {
        if (node.DescendantPercentHeights == 0)
        {
            bool uses = false;
            TslChildList children = node.Children;
            for (int i = 0; i < children.Count && !uses; i++)
            {
                TslNode child = children[i];
                uses = InFlow(child) && ((StyleFacts(child) & (PercentHeightOrBasis | PercentPosition)) != 0 || DescendantsUseHeight(child));
            }

            node.DescendantPercentHeights = uses ? (byte)2 : (byte)1;
        }

        return node.DescendantPercentHeights == 2;
    }

    /// <summary>The baseline of an item laid out at the given size: its baseline function, else its first child's, else its bottom edge.</summary>
    private static float Baseline(TslNode child, float width, float height, in Axes axes)
    {
        // Measuring passes ask again for sizes already laid out; each miss lays out the whole subtree.
        var key = new TslBaselineEntry(width, height, axes.ContentWidth, axes.ContentHeight, child.ItemDirection, HeightDefinite(child, in axes), 0);
        TslBaselineEntry[]? cache = child.BaselineCache;
        if (cache is not null)
        {
            for (int i = 0; i < child.BaselineCacheCount; i++)
            {
                if (cache[i].SameInputs(in key))
                {
                    return cache[i].Baseline;
                }
            }
        }

        LayoutItemFinal(child, width, height, in axes);

        // Inside a measuring pass this overwrites the child's results, so the recorded layouts of the container and
        // its ancestors no longer stand for what their subtrees hold.
        for (TslNode? ancestor = child.Owner; ancestor is not null && ancestor.HasLayoutCache; ancestor = ancestor.Owner)
        {
            ancestor.HasLayoutCache = false;
        }

        float baseline = NodeBaseline(child);
        cache = child.BaselineCache ??= new TslBaselineEntry[TslNode.BaselineCacheSize];
        cache[child.BaselineCacheNext] = key with { Baseline = baseline };
        child.BaselineCacheNext = (byte)((child.BaselineCacheNext + 1) % TslNode.BaselineCacheSize);
        child.BaselineCacheCount = (byte)Math.Min(child.BaselineCacheCount + 1, TslNode.BaselineCacheSize);
        return baseline;
    }

    private static float NodeBaseline(TslNode node)
    {
        if (node.BaselineFunc is not null)
        {
            float baseline = node.BaselineFunc(node, node.RawWidth, node.RawHeight);
            return float.IsFinite(baseline) ? baseline : node.RawHeight;
        }

        TslNode? first = null;
        bool isRow = node.Style.FlexDirection is TslFlexDirection.Row or TslFlexDirection.RowReverse;
        TslChildList children = node.Children;

        // Browsers take the baseline from the item that comes first from the top: the last one of a reversed
        // column's first line, one of the last line of a row whose lines wrap upwards.
        bool reversedColumn = node.Style.FlexDirection == TslFlexDirection.ColumnReverse;
        if (reversedColumn || (isRow && node.Style.FlexWrap == TslWrap.WrapReverse))
        {
            // Walking back, a reversed column stops at its last item; wrapped lines keep the earliest of the topmost.
            for (int i = (reversedColumn ? Math.Min(node.FirstLineEnd, children.Count) : children.Count) - 1; i >= 0; i--)
            {
                TslNode child = children[i];
                if (!InFlow(child) || (first is not null && child.RawTop > first.RawTop))
                {
                    continue;
                }

                first = child;
                if (reversedColumn)
                {
                    break;
                }
            }

            return first is null ? node.RawHeight : first.RawTop + NodeBaseline(first);
        }

        // A reversed row starts from the last item of its first line, as browsers have it.
        bool reversedRow = node.Style.FlexDirection == TslFlexDirection.RowReverse;
        int count = reversedRow ? Math.Min(node.FirstLineEnd, children.Count) : children.Count;
        for (int k = 0; k < count; k++)
        {
            TslNode child = children[reversedRow ? count - 1 - k : k];
            if (!InFlow(child))
            {
                continue;
            }

            if (isRow && AlignOf(node, child) == TslAlign.Baseline)
            {
                first = child;
                break;
            }

            first ??= child;
        }

        return first is null ? node.RawHeight : first.RawTop + NodeBaseline(first);
    }

    /// <summary>Places the lines of a multi-line container on the cross axis by align-content.</summary>
    private static void DistributeLines(TslLine[] lines, int lineCount, float freeSpace, TslAlign alignContent, bool startAtFarEnd)
    {
        float leading = 0;
        float between = 0;
        float extra = 0;
        switch (alignContent)
        {
            case TslAlign.FlexEnd:
                leading = freeSpace;
                break;
            case TslAlign.Center:
                leading = freeSpace / 2;
                break;
            case TslAlign.SpaceBetween:
                if (freeSpace > 0 && lineCount > 1)
                {
                    between = freeSpace / (lineCount - 1);
                }

                break;
            case TslAlign.SpaceAround:
                if (freeSpace > 0)
                {
                    between = freeSpace / lineCount;
                    leading = between / 2;
                }
                else if (startAtFarEnd)
                {
                    leading = freeSpace;
                }

                break;
            case TslAlign.Stretch:
                if (freeSpace > 0)
                {
                    extra = freeSpace / lineCount;
                }

                break;
        }

        float offset = leading;
        for (int l = 0; l < lineCount; l++)
        {
            lines[l].CrossSize += extra;
            lines[l].CrossOffset = offset;
            offset += lines[l].CrossSize + between;
        }
    }
}
