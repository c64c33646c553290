namespace Ostrel.Tessel;

/// <summary>
/// The flexbox algorithm. Sizes are border-box. A layout call gets the available border-box size of a node with a
/// mode per axis (Exactly: the node is that size; AtMost: fit within it; Undefined: size to content), plus the
/// owner's content size that percentages refer to. Measuring calls only size the node; final calls also place its
/// children and write their results.
/// </summary>
internal static partial class FlexLayout
{
    private const byte AutoLeft = 1;
    private const byte AutoTop = 2;
    private const byte AutoRight = 4;
    private const byte AutoBottom = 8;
    private const float LineBreakTolerance = 0.001f;
    private const byte IndefiniteHeight = 4;

    /// <summary>
    /// The deepest tree a layout call accepts (the root is level 1). Layout recurses a few frames per level, about
    /// 1.6 KB of stack; 256 levels stay well inside the smallest thread stack the app runs layout on.
    /// </summary>
    internal const int MaxDepth = 256;

    [ThreadStatic]
    private static int[]? depthWalk;

    /// <summary>
    /// Lays out the tree under <paramref name="root"/> in the available size; the root's own percentages refer to the
    /// owner's size.
    /// </summary>
    public static void CalculateRoot(TslNode root, float availableWidth, float availableHeight, float ownerWidth, float ownerHeight, TslDirection parentDirection)
    {
        if (!root.DepthChecked)
        {
            if (!WithinMaxDepth(root))
            {
                Tsl.Log(TslLogLevel.Error, $"Cannot lay out: the tree is more than {MaxDepth} levels deep; its previous layout stays.");
                return;
            }

            root.DepthChecked = true;
        }

        TslDirection direction = Resolve(root.Style.Direction, parentDirection);
        ResolveItemMargins(root, direction, ownerWidth);
        float marginsH = root.ItemMarginLeft + root.ItemMarginRight;
        float marginsV = root.ItemMarginTop + root.ItemMarginBottom;

        float width = root.Style.Width.Resolve(ownerWidth);
        float height = root.Style.Height.Resolve(ownerHeight);
        float aspect = root.Style.AspectRatio;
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

        TslMeasureMode widthMode = TslMeasureMode.Exactly;
        if (!float.IsNaN(width))
        {
            width = ClampOwn(root, true, width, ownerWidth, ownerHeight);
        }
        else if (!float.IsNaN(availableWidth))
        {
            width = ClampOwn(root, true, availableWidth - marginsH, ownerWidth, ownerHeight);
        }
        else
        {
            widthMode = TslMeasureMode.Undefined;
        }

        TslMeasureMode heightMode = TslMeasureMode.Exactly;
        if (!float.IsNaN(height))
        {
            height = ClampOwn(root, false, height, ownerWidth, ownerHeight);
        }
        else if (!float.IsNaN(availableHeight))
        {
            height = ClampOwn(root, false, availableHeight - marginsV, ownerWidth, ownerHeight);
        }
        else
        {
            heightMode = TslMeasureMode.Undefined;
        }

        if (widthMode == TslMeasureMode.Exactly)
        {
            width = MathF.Max(width, PaddingBorder(root, true, direction, ownerWidth));
        }

        if (heightMode == TslMeasureMode.Exactly)
        {
            height = MathF.Max(height, PaddingBorder(root, false, direction, ownerWidth));
        }

        LayoutNode(root, width, height, widthMode, heightMode, ownerWidth, ownerHeight, true, direction);

        float x = root.ItemMarginLeft;
        float y = root.ItemMarginTop;
        ApplyRelativeOffset(root, direction, ownerWidth, ownerHeight, ref x, ref y);
        SetPosition(root, x, y, float.IsNaN(availableWidth) ? root.RawWidth + marginsH : availableWidth,
            float.IsNaN(availableHeight) ? root.RawHeight + marginsV : availableHeight);

        if (root.Config is not null && root.Config.IsEnabled(TslExperimentalFeature.Rounding))
        {
            RoundLayout(root, 0, 0);
        }
    }

    /// <summary>Whether the tree under <paramref name="root"/> is at most <see cref="MaxDepth"/> levels deep, found without recursion.</summary>
    private static bool WithinMaxDepth(TslNode root)
    {
        int[] nextChild = depthWalk ??= new int[MaxDepth];
        TslNode node = root;
        int level = 0;
        nextChild[0] = 0;
        while (true)
        {
            if (nextChild[level] < node.Children.Count)
            {
                TslNode child = node.Children[nextChild[level]++];
                if (level + 1 >= MaxDepth)
                {
                    return false;
                }

                if (child.Children.Count > 0)
                {
                    level++;
                    nextChild[level] = 0;
                    node = child;
                }
            }
            else
            {
                if (level == 0)
                {
                    return true;
                }

                level--;
                node = node.Owner!;
            }
        }
    }

    /// <summary>Sizes <paramref name="node"/>; when <paramref name="performLayout"/> is set, also lays out its subtree and records the result.</summary>
    private static void LayoutNode(TslNode node, float availableWidth, float availableHeight, TslMeasureMode widthMode,
        TslMeasureMode heightMode, float ownerWidth, float ownerHeight, bool performLayout, TslDirection direction)
    {
        LayoutCounters.CountCall(performLayout);
        if (!performLayout)
        {
            if (widthMode == TslMeasureMode.Exactly && heightMode == TslMeasureMode.Exactly)
            {
                node.MeasuredWidth = availableWidth;
                node.MeasuredHeight = availableHeight;
                return;
            }

            // An empty box without content sizes faster than a cache lookup.
            if (IsEmptyLeaf(node))
            {
                LayoutCounters.CountSizing(false, true);
                MeasureEmptyLeaf(node, availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction);
                return;
            }
        }

        // Sizes of the owner only matter through the node's own percentages; without any, every owner size is alike,
        // which lets measurements made for different owners share cache entries.
        ushort facts = StyleFacts(node);
        if ((facts & UsesOwnerWidth) == 0)
        {
            ownerWidth = float.NaN;
        }

        if ((facts & UsesOwnerHeight) == 0)
        {
            ownerHeight = float.NaN;
        }

        // Lifting the clamps of an axis without any changes nothing, so such calls share cache entries with the others.
        byte cacheAxes = node.UnclampedAxes;
        if ((facts & ClampsWidth) == 0)
        {
            cacheAxes &= unchecked((byte)~1);
        }

        if ((facts & ClampsHeight) == 0)
        {
            cacheAxes &= unchecked((byte)~2);
        }

        if (performLayout)
        {
            if (node.HasLayoutCache && node.LayoutCache.Matches(availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction, cacheAxes))
            {
                node.MeasuredWidth = node.LayoutCache.Width;
                node.MeasuredHeight = node.LayoutCache.Height;
                return;
            }
        }
        else if ((node.Config is null || node.Config.RemembersMeasurements)
            && TryMeasureCache(node, availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction, cacheAxes))
        {
            return;
        }

        bool rtl = direction == TslDirection.RTL;
        ResolveEdges(node, rtl, ownerWidth);
        float paddingLeft = node.ResolvedPadding[0];
        float paddingTop = node.ResolvedPadding[1];
        float paddingRight = node.ResolvedPadding[2];
        float paddingBottom = node.ResolvedPadding[3];
        float borderLeft = node.ResolvedBorder[0];
        float borderTop = node.ResolvedBorder[1];
        float borderRight = node.ResolvedBorder[2];
        float borderBottom = node.ResolvedBorder[3];

        if (performLayout)
        {
            node.Layout.Direction = direction;
            node.Layout.Padding[0] = paddingLeft;
            node.Layout.Padding[1] = paddingTop;
            node.Layout.Padding[2] = paddingRight;
            node.Layout.Padding[3] = paddingBottom;
            node.Layout.Border[0] = borderLeft;
            node.Layout.Border[1] = borderTop;
            node.Layout.Border[2] = borderRight;
            node.Layout.Border[3] = borderBottom;
        }

        node.WidthIsContent = false;
        node.HeightIsContent = false;
        var box = new Box(paddingLeft + borderLeft, paddingTop + borderTop, paddingRight + borderRight, paddingBottom + borderBottom, borderLeft, borderTop, borderRight, borderBottom);
        LayoutCounters.CountSizing(performLayout, node.Children.Count == 0);
        if (node.Children.Count == 0)
        {
            SizeLeaf(node, availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction, box);
        }
        else
        {
            node.RelaidWidth = float.NaN;
            node.Children.Prefetch();
            LayoutContainer(node, availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, performLayout, direction, box);
        }

        var entry = new TslCacheEntry
        {
            AvailableWidth = availableWidth,
            AvailableHeight = availableHeight,
            WidthMode = widthMode,
            HeightMode = heightMode,
            OwnerWidth = ownerWidth,
            OwnerHeight = ownerHeight,
            Direction = direction,
            UnclampedAxes = cacheAxes,
            WidthIsContent = node.WidthIsContent,
            HeightIsContent = node.HeightIsContent,
            Width = node.MeasuredWidth,
            Height = node.MeasuredHeight,
        };

        if (performLayout)
        {
            node.LayoutCache = entry;
            node.HasLayoutCache = true;
            node.RawWidth = node.MeasuredWidth;
            node.RawHeight = node.MeasuredHeight;
            node.Layout.Width = Reportable(node.MeasuredWidth);
            node.Layout.Height = Reportable(node.MeasuredHeight);
            node.IsDirty = false;
            node.HasNewLayout = true;
        }
        else
        {
            StoreMeasureCache(node, entry);
            if (!float.IsNaN(node.RelaidWidth) && widthMode != TslMeasureMode.Exactly)
            {
                StoreMeasureCache(node, entry with { AvailableWidth = node.RelaidWidth, WidthMode = TslMeasureMode.Exactly });
            }
        }
    }

    private static bool TryMeasureCache(TslNode node, float availableWidth, float availableHeight, TslMeasureMode widthMode,
        TslMeasureMode heightMode, float ownerWidth, float ownerHeight, TslDirection direction, byte cacheAxes)
    {
        if (node.HasLayoutCache && node.LayoutCache.Matches(availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction, cacheAxes))
        {
            node.MeasuredWidth = node.LayoutCache.Width;
            node.MeasuredHeight = node.LayoutCache.Height;
            return true;
        }

        TslCacheEntry[]? cache = node.MeasureCache;
        if (cache is null || node.MeasureCacheCount == 0)
        {
            return false;
        }

        for (int i = 0; i < node.MeasureCacheCount; i++)
        {
            if (cache[i].Matches(availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction, cacheAxes))
            {
                node.MeasuredWidth = cache[i].Width;
                node.MeasuredHeight = cache[i].Height;
                return true;
            }
        }

        // Given an exact height, a content width that does not follow the height is the one measured for any other.
        if (heightMode == TslMeasureMode.Exactly && widthMode != TslMeasureMode.Exactly && !WidthFollowsHeight(node))
        {
            for (int i = 0; i < node.MeasureCacheCount; i++)
            {
                if (cache[i].MatchesWidth(availableWidth, widthMode, ownerWidth, ownerHeight, direction, cacheAxes))
                {
                    node.MeasuredWidth = cache[i].Width;
                    node.MeasuredHeight = ExactSize(node, false, availableHeight, direction, ownerWidth);
                    return true;
                }
            }
        }

        // And the other way round: given an exact width, a content height that does not follow the width.
        if (widthMode == TslMeasureMode.Exactly && heightMode != TslMeasureMode.Exactly && !HeightFollowsWidth(node))
        {
            for (int i = 0; i < node.MeasureCacheCount; i++)
            {
                if (cache[i].MatchesHeight(availableHeight, heightMode, ownerWidth, ownerHeight, direction, cacheAxes))
                {
                    node.MeasuredWidth = ExactSize(node, true, availableWidth, direction, ownerWidth);
                    node.MeasuredHeight = cache[i].Height;
                    return true;
                }
            }
        }

        // Measure functions (text) are the costly part: spare a second call for a width the content already chose.
        if (node.MeasureFunc is not null && node.Children.Count == 0)
        {
            ref TslStyle style = ref node.Style;
            bool clampsApplyAlike = !style.MinWidth.IsDefined && !style.MaxWidth.IsDefined && !style.MinHeight.IsDefined && !style.MaxHeight.IsDefined;
            for (int i = 0; i < node.MeasureCacheCount; i++)
            {
                if (cache[i].MatchesContent(availableWidth, availableHeight, widthMode, heightMode, ownerWidth, ownerHeight, direction, cacheAxes, clampsApplyAlike))
                {
                    node.MeasuredWidth = widthMode == TslMeasureMode.Exactly ? availableWidth : cache[i].Width;
                    node.MeasuredHeight = heightMode == TslMeasureMode.Exactly ? availableHeight : cache[i].Height;
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The size a layout call gives the node on an axis it is told exactly: a container never gets smaller than its own padding and border.</summary>
    private static float ExactSize(TslNode node, bool horizontal, float available, TslDirection direction, float ownerWidth) =>
        node.Children.Count == 0 ? available : MathF.Max(available, PaddingBorder(node, horizontal, direction, ownerWidth));

    /// <summary>
    /// Whether the node's content width can change with the height it is given: through content measured by a
    /// function, an aspect ratio, columns that wrap, or any in-flow child whose width can.
    /// </summary>
    private static bool WidthFollowsHeight(TslNode node)
    {
        if (node.HeightSensitivity == 0)
        {
            ref TslStyle style = ref node.Style;
            bool follows = node.MeasureFunc is not null || node.BaselineFunc is not null || IsPositive(style.AspectRatio)
                || (style.FlexWrap != TslWrap.NoWrap && style.FlexDirection is TslFlexDirection.Column or TslFlexDirection.ColumnReverse);
            TslChildList children = node.Children;
            for (int i = 0; i < children.Count && !follows; i++)
            {
                follows = InFlow(children[i]) && WidthFollowsHeight(children[i]);
            }

            node.HeightSensitivity = follows ? (byte)2 : (byte)1;
        }

        return node.HeightSensitivity == 2;
    }

    /// <summary>
    /// Whether the node's height can change with the width it is given: through content measured by a function, an
    /// aspect ratio, rows that wrap, percentages of the width in its own edges, or any in-flow child whose height can.
    /// </summary>
    private static bool HeightFollowsWidth(TslNode node)
    {
        if (node.WidthSensitivity == 0)
        {
            ref TslStyle style = ref node.Style;
            bool follows = node.MeasureFunc is not null || node.BaselineFunc is not null || IsPositive(style.AspectRatio)
                || (style.FlexWrap != TslWrap.NoWrap && style.FlexDirection is TslFlexDirection.Row or TslFlexDirection.RowReverse)
                || (StyleFacts(node) & (PercentEdges | PercentMargins)) != 0;
            TslChildList children = node.Children;
            for (int i = 0; i < children.Count && !follows; i++)
            {
                follows = InFlow(children[i]) && HeightFollowsWidth(children[i]);
            }

            node.WidthSensitivity = follows ? (byte)2 : (byte)1;
        }

        return node.WidthSensitivity == 2;
    }

    private static void StoreMeasureCache(TslNode node, in TslCacheEntry entry)
    {
        TslCacheEntry[] cache = node.MeasureCache ??= new TslCacheEntry[TslNode.MeasureCacheInitialSize];
        if (node.MeasureCacheCount == cache.Length && cache.Length < TslNode.MeasureCacheMaxSize)
        {
            // Full for the first time since it was sized: grow instead of forgetting (entries are kept in order).
            Array.Resize(ref node.MeasureCache, cache.Length * 2);
            cache = node.MeasureCache;
            node.MeasureCacheNext = node.MeasureCacheCount;
        }

        cache[node.MeasureCacheNext] = entry;
        node.MeasureCacheNext = (byte)((node.MeasureCacheNext + 1) % cache.Length);
        if (node.MeasureCacheCount < cache.Length)
        {
            node.MeasureCacheCount++;
        }
    }

    /// <summary>Sizes a leaf without children or content: on each axis it is not told, as large as its padding and border within its own min and max.</summary>
    private static void MeasureEmptyLeaf(TslNode node, float availableWidth, float availableHeight, TslMeasureMode widthMode,
        TslMeasureMode heightMode, float ownerWidth, float ownerHeight, TslDirection direction)
    {
        ResolveEdges(node, direction == TslDirection.RTL, ownerWidth);
        ref EdgeQuad padding = ref node.ResolvedPadding;
        ref EdgeQuad border = ref node.ResolvedBorder;
        if (widthMode == TslMeasureMode.Exactly)
        {
            node.MeasuredWidth = availableWidth;
        }
        else
        {
            float paddingBorderH = (padding[0] + border[0]) + (padding[2] + border[2]);
            node.MeasuredWidth = MathF.Max(paddingBorderH, ClampOwn(node, true, paddingBorderH, ownerWidth, ownerHeight));
        }

        if (heightMode == TslMeasureMode.Exactly)
        {
            node.MeasuredHeight = availableHeight;
        }
        else
        {
            float paddingBorderV = (padding[1] + border[1]) + (padding[3] + border[3]);
            node.MeasuredHeight = MathF.Max(paddingBorderV, ClampOwn(node, false, paddingBorderV, ownerWidth, ownerHeight));
        }

        node.WidthIsContent = false;
        node.HeightIsContent = false;
    }

    private static void SizeLeaf(TslNode node, float availableWidth, float availableHeight, TslMeasureMode widthMode,
        TslMeasureMode heightMode, float ownerWidth, float ownerHeight, TslDirection direction, in Box box)
    {
        float paddingBorderH = box.Left + box.Right;
        float paddingBorderV = box.Top + box.Bottom;
        float contentWidth = 0;
        float contentHeight = 0;

        // Content that fits its width never measures wider than its own maximum.
        if (widthMode != TslMeasureMode.Exactly && (node.UnclampedAxes & 1) == 0)
        {
            float maxWidth = node.Style.MaxWidth.Resolve(ownerWidth);
            if (!float.IsNaN(maxWidth))
            {
                availableWidth = widthMode == TslMeasureMode.Undefined ? maxWidth : MathF.Min(availableWidth, maxWidth);
                widthMode = TslMeasureMode.AtMost;
            }
        }

        if (node.MeasureFunc is not null && !(widthMode == TslMeasureMode.Exactly && heightMode == TslMeasureMode.Exactly))
        {
            float innerWidth = widthMode == TslMeasureMode.Undefined ? float.NaN : MathF.Max(0, availableWidth - paddingBorderH);
            float innerHeight = heightMode == TslMeasureMode.Undefined ? float.NaN : MathF.Max(0, availableHeight - paddingBorderV);
            TslSize measured = node.MeasureFunc(node, innerWidth, widthMode, innerHeight, heightMode);
            contentWidth = FiniteOrZero(measured.Width);
            contentHeight = FiniteOrZero(measured.Height);
        }

        node.MeasuredWidth = widthMode == TslMeasureMode.Exactly
            ? availableWidth
            : MathF.Max(paddingBorderH, ClampOwn(node, true, contentWidth + paddingBorderH, ownerWidth, ownerHeight));
        node.MeasuredHeight = heightMode == TslMeasureMode.Exactly
            ? availableHeight
            : MathF.Max(paddingBorderV, ClampOwn(node, false, contentHeight + paddingBorderV, ownerWidth, ownerHeight));
        bool hasMeasure = node.MeasureFunc is not null;
        node.WidthIsContent = hasMeasure && widthMode != TslMeasureMode.Exactly && node.MeasuredWidth == contentWidth + paddingBorderH;
        node.HeightIsContent = hasMeasure && heightMode != TslMeasureMode.Exactly && node.MeasuredHeight == contentHeight + paddingBorderV;
    }
}
