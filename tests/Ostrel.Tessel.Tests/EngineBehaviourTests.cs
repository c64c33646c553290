/*
 * Pins down how the layout engine behaves on small trees built through the static Tsl functions:
 * defaults, node counting, dirty flags and caching, measure callbacks, refused insertions,
 * rounding and printing. A layout test links its nodes and sets their styles, calls
 * TslNodeCalculateLayout on the root and only then reads the boxes. NaN stands for "no value"
 * throughout, both for a size in Node and for the available space given to a layout. The tests
 * that install a logger remove it in a finally block, because it is static and would outlive them.
 */
namespace Ostrel.Tessel.Tests;

public class EngineBehaviourTests
{
    /// <summary>
    /// A NaN argument skips the setter, which is not the same as passing NaN on: an untouched width
    /// stays Auto, while setting NaN makes a size Undefined.
    /// </summary>
    private static TslNode Node(float width = float.NaN, float height = float.NaN)
    {
        TslNode node = Tsl.TslNodeNew()!;
        if (!float.IsNaN(width))
        {
            Tsl.TslNodeStyleSetWidth(node, width);
        }

        if (!float.IsNaN(height))
        {
            Tsl.TslNodeStyleSetHeight(node, height);
        }

        return node;
    }

    /// <summary>
    /// Several of these differ from the initial values in CSS, where the direction is row and
    /// flex-shrink is 1. Trees that leave a style unset depend on them, so a changed default would
    /// move their boxes.
    /// </summary>
    [Fact]
    public void DefaultsAreTheDocumentedOnes()
    {
        TslNode node = Node();
        Assert.Equal(TslDirection.Inherit, Tsl.TslNodeStyleGetDirection(node));
        Assert.Equal(TslFlexDirection.Column, Tsl.TslNodeStyleGetFlexDirection(node));
        Assert.Equal(TslJustify.FlexStart, Tsl.TslNodeStyleGetJustifyContent(node));
        Assert.Equal(TslAlign.Stretch, Tsl.TslNodeStyleGetAlignItems(node));
        Assert.Equal(TslAlign.FlexStart, Tsl.TslNodeStyleGetAlignContent(node));
        Assert.Equal(TslAlign.Auto, Tsl.TslNodeStyleGetAlignSelf(node));
        Assert.Equal(TslPositionType.Relative, Tsl.TslNodeStyleGetPositionType(node));
        Assert.Equal(TslWrap.NoWrap, Tsl.TslNodeStyleGetFlexWrap(node));
        Assert.Equal(TslDisplay.Flex, Tsl.TslNodeStyleGetDisplay(node));
        Assert.Equal(0f, Tsl.TslNodeStyleGetFlexGrow(node));
        Assert.Equal(0f, Tsl.TslNodeStyleGetFlexShrink(node));
        Assert.Equal(TslUnit.Auto, Tsl.TslNodeStyleGetFlexBasis(node).Unit);
        Assert.True(float.IsNaN(Tsl.TslNodeStyleGetAspectRatio(node)));

        // Width and height read back NaN while Auto or undefined.
        Assert.Equal(TslUnit.Auto, Tsl.TslNodeStyleGetWidth(node).Unit);
        Assert.True(float.IsNaN(Tsl.TslNodeStyleGetWidth(node).Value));
        // Auto and Undefined both read back as NaN, so only the unit can tell them apart.
        Tsl.TslNodeStyleSetHeight(node, float.NaN);
        Assert.Equal(TslUnit.Undefined, Tsl.TslNodeStyleGetHeight(node).Unit);
        Assert.True(float.IsNaN(Tsl.TslNodeStyleGetMinWidth(node).Value));
    }

    /// <summary>
    /// Counts are compared with a starting value, as the counter is shared by the whole process and
    /// other tests leave nodes behind.
    /// </summary>
    [Fact]
    public void InstanceCountFollowsNewAndFree()
    {
        int before = Tsl.TslNodeGetInstanceCount();
        TslNode parent = Node();
        TslNode child = Node();
        Tsl.TslNodeInsertChild(parent, child, 0);
        Assert.True(Tsl.TslNodeGetInstanceCount() >= before + 2);
        int live = Tsl.TslNodeGetInstanceCount();
        Tsl.TslNodeFree(parent);
        // Freeing the parent clears the child's link to it; the child is then freed by a call of
        // its own.
        Assert.Null(Tsl.TslNodeGetParent(child));
        // The parent is already free at this point, and freeing it again must not throw.
        Tsl.TslNodeFree(parent);
        Tsl.TslNodeFree(child);
        // Two nodes are gone since live was read, so a count of 12 must have come down to 10 or
        // less.
        Assert.True(Tsl.TslNodeGetInstanceCount() <= live - 2);
    }

    /// <summary>
    /// Follows the flags through a chain of three nodes: clean after a layout, still clean after a
    /// setter that changes nothing, and dirty all the way up after a real change.
    /// </summary>
    [Fact]
    public void LayoutCleansDirtyFlagsAndStyleChangesDirtyTheAncestors()
    {
        TslNode root = Node(100, 100);
        TslNode middle = Node();
        TslNode leaf = Node(10, 10);
        Tsl.TslNodeInsertChild(root, middle, 0);
        Tsl.TslNodeInsertChild(middle, leaf, 0);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.False(Tsl.TslNodeIsDirty(root));
        Assert.False(Tsl.TslNodeIsDirty(leaf));

        // The width is already 10. Writing the same value must not cost a new layout.
        Tsl.TslNodeStyleSetWidth(leaf, 10);
        Assert.False(Tsl.TslNodeIsDirty(root));

        Tsl.TslNodeStyleSetHeight(leaf, 30);
        Assert.True(Tsl.TslNodeIsDirty(leaf));
        Assert.True(Tsl.TslNodeIsDirty(middle));
        Assert.True(Tsl.TslNodeIsDirty(root));
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        // The middle node has no height of its own, so the leaf's new 30 reaches it only if the
        // second layout really went down the tree.
        Assert.Equal(30f, Tsl.TslNodeLayoutGetHeight(middle));
    }

    /// <summary>
    /// Counts the calls of a measure callback to see when the engine falls back on stored results.
    /// </summary>
    [Fact]
    public void CachedResultsAreReusedUntilAMeasuredNodeIsMarkedDirty()
    {
        TslNode root = Tsl.TslNodeNew()!;
        Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
        TslNode text = Node();
        int calls = 0;
        // Captured by the callback and read on each call, so the test can change the content
        // without touching a style.
        float contentWidth = 40;
        Tsl.TslNodeSetMeasureFunc(text, (_, _, _, _, _) =>
        {
            calls++;
            return new TslSize(contentWidth, 10);
        });
        Tsl.TslNodeInsertChild(root, text, 0);
        Tsl.TslNodeInsertChild(root, Node(20, 20), 1);

        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        int firstPass = calls;
        // Nothing has changed since the first layout, so the callback must not run again.
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.Equal(firstPass, calls);

        contentWidth = 70;
        // The engine cannot see that the callback would now answer differently, so the node has to
        // be marked by hand; otherwise the old width of 40 could be reused.
        Tsl.TslNodeMarkDirty(text);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.True(calls > firstPass);
        // The root has no width and wraps its row: 70 for the text plus 20 for its neighbour. The
        // neighbour starts where the text ends, at 70.
        Assert.Equal(90f, Tsl.TslNodeLayoutGetWidth(root));
        Assert.Equal(70f, Tsl.TslNodeLayoutGetLeft(Tsl.TslNodeGetChild(root, 1)!));
    }

    /// <summary>
    /// A leaf that ends up at its content width needs only one measurement, whichever way the main
    /// axis runs. The text wants 120 of the 200 available, so it gets the same answer whether it is
    /// asked without a limit or with one.
    /// </summary>
    [Theory]
    [InlineData(TslFlexDirection.Row, 1)]
    [InlineData(TslFlexDirection.Column, 1)]
    public void ATextLeafIsMeasuredOncePerPassWhenItKeepsItsContentWidth(TslFlexDirection direction, int expectedCalls)
    {
        TslNode root = Node(200);
        Tsl.TslNodeStyleSetFlexDirection(root, direction);
        // Without this the default Stretch would widen the text to 200 in the column case, and it
        // would no longer keep its content width.
        Tsl.TslNodeStyleSetAlignItems(root, TslAlign.FlexStart);
        TslNode text = Node();
        int calls = 0;
        Tsl.TslNodeSetMeasureFunc(text, (_, w, wm, _, _) =>
        {
            calls++;
            return new TslSize(wm == TslMeasureMode.Undefined ? 120 : MathF.Min(120, w), 14);
        });
        Tsl.TslNodeInsertChild(root, text, 0);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.Equal(expectedCalls, calls);
        Assert.Equal((120f, 14f), (Tsl.TslNodeLayoutGetWidth(text), Tsl.TslNodeLayoutGetHeight(text)));
    }

    /// <summary>
    /// Checks what a measure callback is given and how its answer is used. The width offered is 84:
    /// the root's 100 less its padding of 5 on both sides and the leaf's padding of 3 on both
    /// sides. The height is open, so it arrives as NaN with mode Undefined. Contains can match that
    /// entry because tuples compare floats with Equals, where NaN equals NaN.
    /// </summary>
    [Fact]
    public void MeasureFunctionsSeeContentSizesAndModes()
    {
        var calls = new List<(float W, TslMeasureMode WM, float H, TslMeasureMode HM)>();
        TslNode root = Node(100);
        // Makes the width an upper limit; with Stretch the leaf would have to fill the root.
        Tsl.TslNodeStyleSetAlignItems(root, TslAlign.FlexStart);
        Tsl.TslNodeStyleSetPadding(root, TslEdge.All, 5);
        TslNode leaf = Node();
        Tsl.TslNodeStyleSetPadding(leaf, TslEdge.Horizontal, 3);
        Tsl.TslNodeSetMeasureFunc(leaf, (_, w, wm, h, hm) =>
        {
            calls.Add((w, wm, h, hm));
            return new TslSize(float.NaN, 12);
        });
        Tsl.TslNodeInsertChild(root, leaf, 0);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);

        // Fit within the container's content width less its own padding; content-sized height.
        Assert.Contains((84f, TslMeasureMode.AtMost, float.NaN, TslMeasureMode.Undefined), calls);
        // The callback answered NaN for the width, which counts as no content, so only the padding
        // of 3 + 3 is left. There is no vertical padding, so the height is the 12 it returned.
        Assert.Equal(6f, Tsl.TslNodeLayoutGetWidth(leaf));
        Assert.Equal(12f, Tsl.TslNodeLayoutGetHeight(leaf));
    }

    /// <summary>
    /// Makes five insertions that must be refused, mixed with valid ones, and then checks that the
    /// tree kept its shape and that each refusal was logged.
    /// </summary>
    [Fact]
    public void InvalidTreeOperationsAreLoggedAsErrorsAndRefused()
    {
        var messages = new List<(TslLogLevel, string)>();
        Tsl.TslInteropSetLogger((level, message) => messages.Add((level, message)));
        try
        {
            TslNode parent = Node();
            TslNode other = Node();
            TslNode child = Node();
            Tsl.TslNodeInsertChild(parent, child, 0);
            // Refused because the child already has a parent; it must stay where it is.
            Tsl.TslNodeInsertChild(other, child, 0);
            // Refused because the index is past the end: this parent has no children, so only 0
            // would do.
            Tsl.TslNodeInsertChild(other, Node(), 5);
            TslNode grandchild = Node();
            Tsl.TslNodeInsertChild(child, grandchild, 0);
            // Parent, child and grandchild already form a chain, so this would close it into a
            // loop that a walk of the tree could never leave. The next call is the shortest form
            // of the same mistake.
            Tsl.TslNodeInsertChild(grandchild, parent, 0);
            Tsl.TslNodeInsertChild(parent, parent, 0);
            TslNode measured = Node();
            Tsl.TslNodeSetMeasureFunc(measured, (_, _, _, _, _) => default);
            // A node with a measure callback gets its size from that callback and must stay a
            // leaf.
            Tsl.TslNodeInsertChild(measured, Node(), 0);

            Assert.Equal(0, Tsl.TslNodeGetChildCount(other));
            Assert.Equal(0, Tsl.TslNodeGetChildCount(measured));
            Assert.Same(parent, Tsl.TslNodeGetParent(child));
            Assert.Equal(0, Tsl.TslNodeGetChildCount(grandchild));
            // One error for each refused call. The count also shows that the valid insertions
            // logged none.
            Assert.Equal(5, messages.Count(m => m.Item1 == TslLogLevel.Error));
            Assert.Contains((TslLogLevel.Error, "Cannot insert a node into its own subtree."), messages);
        }
        finally
        {
            Tsl.TslInteropSetLogger(null);
        }
    }

    /// <summary>
    /// Covers a point, an automatic and a percent value, since a copy has to carry the unit along
    /// with the number.
    /// </summary>
    [Fact]
    public void CopyStyleAndResetRestoreExactStyles()
    {
        TslNode source = Node(10, 20);
        Tsl.TslNodeStyleSetMarginAuto(source, TslEdge.Left);
        Tsl.TslNodeStyleSetPaddingPercent(source, TslEdge.Top, 5);
        TslNode copy = Node();
        // The target comes first and the source second.
        Tsl.TslNodeCopyStyle(copy, source);
        Assert.Equal(TslValue.Point(10), Tsl.TslNodeStyleGetWidth(copy));
        Assert.Equal(TslUnit.Auto, Tsl.TslNodeStyleGetMargin(copy, TslEdge.Left).Unit);
        Assert.Equal(TslValue.Percent(5), Tsl.TslNodeStyleGetPadding(copy, TslEdge.Top));

        Tsl.TslNodeSetContext(copy, "context");
        Tsl.TslNodeReset(copy);
        Assert.Null(Tsl.TslNodeGetContext(copy));
        // Reset restores each style's own default, and these differ: a width goes back to Auto, a
        // margin to Undefined.
        Assert.Equal(TslUnit.Auto, Tsl.TslNodeStyleGetWidth(copy).Unit);
        Assert.Equal(TslUnit.Undefined, Tsl.TslNodeStyleGetMargin(copy, TslEdge.Left).Unit);
    }

    /// <summary>
    /// Three equal children share 99.7 units, 33.23 each. Rounding each width alone would give 33
    /// three times and leave a gap of one unit. Rounding the edges instead turns 0.3, 33.53, 66.77
    /// and 100 into 0, 34, 67 and 100, so the widths are 34, 33 and 33 and the row is filled.
    /// </summary>
    [Fact]
    public void RoundingSnapsEdgesSoNeighboursStayFlush()
    {
        TslConfig config = Tsl.TslConfigNew()!;
        Tsl.TslConfigSetExperimentalFeatureEnabled(config, TslExperimentalFeature.Rounding, true);
        TslNode root = Tsl.TslNodeNewWithConfig(config)!;
        Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
        Tsl.TslNodeStyleSetWidth(root, 100);
        Tsl.TslNodeStyleSetHeight(root, 10.4f);
        Tsl.TslNodeStyleSetPadding(root, TslEdge.Left, 0.3f);
        var children = new TslNode[3];
        for (uint i = 0; i < 3; i++)
        {
            children[i] = Tsl.TslNodeNewWithConfig(config)!;
            Tsl.TslNodeStyleSetFlexGrow(children[i], 1);
            Tsl.TslNodeInsertChild(root, children[i], i);
        }

        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        // A running sum of the widths: each child must start exactly where the one before it
        // ended.
        float edge = Tsl.TslNodeLayoutGetLeft(children[0]);
        foreach (TslNode child in children)
        {
            Assert.Equal(edge, Tsl.TslNodeLayoutGetLeft(child));
            Assert.Equal(MathF.Round(Tsl.TslNodeLayoutGetWidth(child)), Tsl.TslNodeLayoutGetWidth(child));
            edge += Tsl.TslNodeLayoutGetWidth(child);
        }

        Assert.Equal(100f, edge);
        // The height of 10.4 is rounded as well.
        Assert.Equal(10f, Tsl.TslNodeLayoutGetHeight(root));
    }

    /// <summary>
    /// The children start at 0.5, 1.5, 2.5 and 3.5, where the way halves are rounded decides the
    /// outcome. Rounding them up gives 1, 2, 3 and 4 with equal widths. Rounding to the nearest
    /// even number, as MathF.Round does by default, would give 0, 2, 2 and 4 and make some boxes
    /// two wide and others empty.
    /// </summary>
    [Fact]
    public void RoundingKeepsEqualBoxesAtHalfUnitOffsetsEqual()
    {
        TslConfig config = Tsl.TslConfigNew()!;
        Tsl.TslConfigSetExperimentalFeatureEnabled(config, TslExperimentalFeature.Rounding, true);
        TslNode root = Tsl.TslNodeNewWithConfig(config)!;
        Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
        Tsl.TslNodeStyleSetPadding(root, TslEdge.Left, 0.5f);
        var children = new TslNode[4];
        for (uint i = 0; i < 4; i++)
        {
            // Made without the config above, so the rounding checked below has to come from the
            // root's config.
            children[i] = Node(1, 1);
            Tsl.TslNodeInsertChild(root, children[i], i);
        }

        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.All(children, child => Assert.Equal(1f, Tsl.TslNodeLayoutGetWidth(child)));
        Assert.Equal([1f, 2f, 3f, 4f], children.Select(Tsl.TslNodeLayoutGetLeft));
    }

    /// <summary>
    /// Sharing out space by an infinite factor can lead to infinity divided by infinity, which is
    /// NaN, and a loop that waits for such a value to settle would not end.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void LinesWithInfiniteFlexFactorsAreStillLaidOut(float grow, float shrink)
    {
        TslNode root = Node(100, 10);
        Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
        // The width brings the factor under test into play: 150 + 10 overflows the 100 available
        // and calls for shrinking, while 10 + 10 leaves 80 to grow into.
        TslNode child = Node(shrink > 0 ? 150 : 10);
        Tsl.TslNodeStyleSetFlexGrow(child, grow);
        Tsl.TslNodeStyleSetFlexShrink(child, shrink);
        Tsl.TslNodeInsertChild(root, child, 0);
        Tsl.TslNodeInsertChild(root, Node(10), 1);

        // Run on a thread of its own so that a layout that never ends fails the test instead of hanging the run.
        var layout = new Thread(() => Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR)) { IsBackground = true };
        layout.Start();
        // Join returns false when the time runs out. The thread is a background one, so a stuck
        // layout does not keep the process alive either.
        Assert.True(layout.Join(TimeSpan.FromSeconds(30)), "the layout did not finish");
        Assert.Equal(100f, Tsl.TslNodeLayoutGetWidth(root));
    }

    /// <summary>
    /// The root has no size of its own, so its width is the 200 offered less a margin of 10 on each
    /// side, and its height comes from the child. The direction passed in applies because the
    /// root's own is Inherit, and Start then means the right edge.
    /// </summary>
    [Fact]
    public void AvailableSpaceSizesAnUnsizedRoot()
    {
        TslNode root = Node();
        Tsl.TslNodeStyleSetMargin(root, TslEdge.All, 10);
        Tsl.TslNodeInsertChild(root, Node(float.NaN, 30), 0);
        Tsl.TslNodeCalculateLayout(root, 200, float.NaN, TslDirection.RTL);
        Assert.Equal((10f, 10f, 180f, 30f), (Tsl.TslNodeLayoutGetLeft(root), Tsl.TslNodeLayoutGetTop(root), Tsl.TslNodeLayoutGetWidth(root), Tsl.TslNodeLayoutGetHeight(root)));
        Assert.Equal(TslDirection.RTL, Tsl.TslNodeLayoutGetDirection(root));
        Assert.Equal(10f, Tsl.TslNodeLayoutGetMargin(root, TslEdge.Start));
    }

    /// <summary>
    /// Compares the whole printed text, so a change in spacing, attribute order or line breaks
    /// shows up here too.
    /// </summary>
    [Fact]
    public void PrintShowsLayoutStyleAndChildren()
    {
        var text = new System.Text.StringBuilder();
        // Appended without separators, so the result does not depend on how many messages the
        // output is split into.
        Tsl.TslInteropSetLogger((_, message) => text.Append(message));
        try
        {
            TslNode root = Node(50, 20);
            Tsl.TslNodeInsertChild(root, Node(10, 10), 0);
            // The printed numbers are layout results, so the layout has to run before the print.
            Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
            Tsl.TslNodePrint(root, TslPrintOptions.Layout | TslPrintOptions.Children);
        }
        finally
        {
            Tsl.TslInteropSetLogger(null);
        }

        // The style option was not passed, so no style attribute appears. A node with children
        // closes on a line of its own, while a leaf closes on the line it opened, indented by two
        // spaces for its depth.
        Assert.Equal("<div layout=\"width: 50; height: 20; top: 0; left: 0;\" >\n  <div layout=\"width: 10; height: 10; top: 0; left: 0;\" ></div>\n</div>\n", text.ToString());
    }
}
