/*
 * Tests the layout engine's caching by comparing trees restyled between layouts with copies built
 * from scratch. Two parallel lists tie the steps together: nodes holds the tree parent first, and
 * styles holds at the same index the seed that ApplyStyle expands into a full style. A restyle
 * replaces a seed and applies it, so FreshCopy can rebuild the final state from the seeds and the
 * tree's shape. The boxes of both trees are then compared index by index.
 */
namespace Ostrel.Tessel.Tests;

/// <summary>
/// Lays out generated trees, restyles a few nodes between layouts, and checks that the results, reached through the
/// engine's caches, equal those of a fresh copy of the final tree laid out once.
/// </summary>
public class IncrementalLayoutTests
{
    private static readonly float[] Sizes = [float.NaN, 0f, 5f, 20f, 50f, 120f];

    [Fact]
    public void RestyledTreesLayOutAsAFreshCopyDoes()
    {
        var mismatches = new List<string>();
        // Stopping after five differing trees keeps the failure message short when a cache is
        // broken.
        for (int round = 0; round < 16000 && mismatches.Count < 5; round++)
        {
            // A seed for each round lets a failing round be rerun alone from the number in its
            // message.
            var random = new Random(300000 + round);
            var nodes = new List<TslNode>();
            var styles = new List<int>();
            TslNode root = Build(random, 0, nodes, styles);
            Layout(root);
            for (int change = 0; change < 3; change++)
            {
                int index = random.Next(nodes.Count);
                styles[index] = random.Next();
                ApplyStyle(nodes[index], styles[index], index == 0);
                // Laying out after about half of the changes lets some restyles meet filled caches
                // singly while others pile up.
                if (random.Next(2) == 0)
                {
                    Layout(root);
                }
            }

            Layout(root);
            List<TslNode> copy = FreshCopy(nodes, styles);
            Layout(copy[0]);
            for (int i = 0; i < nodes.Count; i++)
            {
                float[] incremental = Box(nodes[i]);
                float[] fresh = Box(copy[i]);
                // Differences up to 0.01 pass as rounding, and the break reports just the first
                // differing node of a round.
                if (incremental.Zip(fresh).Any(pair => MathF.Abs(pair.First - pair.Second) > 0.01f))
                {
                    mismatches.Add($"round {round} node {i}: [{string.Join(", ", incremental)}] instead of [{string.Join(", ", fresh)}]");
                    break;
                }
            }
        }

        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    private static void Layout(TslNode root) => Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);

    private static float[] Box(TslNode node) =>
        [Tsl.TslNodeLayoutGetLeft(node), Tsl.TslNodeLayoutGetTop(node), Tsl.TslNodeLayoutGetWidth(node), Tsl.TslNodeLayoutGetHeight(node)];

    /// <summary>
    /// Creates the nodes before linking them, because a child's index in the old list must already
    /// have its counterpart in copy.
    /// </summary>
    private static List<TslNode> FreshCopy(List<TslNode> nodes, List<int> styles)
    {
        var copy = new List<TslNode>();
        for (int i = 0; i < nodes.Count; i++)
        {
            TslNode node = Tsl.TslNodeNew()!;
            ApplyStyle(node, styles[i], i == 0);
            copy.Add(node);
        }

        for (int i = 0; i < nodes.Count; i++)
        {
            for (uint c = 0; c < (uint)Tsl.TslNodeGetChildCount(nodes[i]); c++)
            {
                Tsl.TslNodeInsertChild(copy[i], copy[nodes.IndexOf(Tsl.TslNodeGetChild(nodes[i], c)!)], c);
            }

            if (Tsl.TslNodeHasMeasureFunc(nodes[i]))
            {
                Tsl.TslNodeSetMeasureFunc(copy[i], MeasureText);
            }
        }

        return copy;
    }

    /// <summary>
    /// Joins both lists before recursing, which puts the root at index 0, where the test expects
    /// it. With up to three children a node and no children at depth 3, a tree has at most 1 + 3 +
    /// 9 + 27 = 40 nodes.
    /// </summary>
    private static TslNode Build(Random random, int depth, List<TslNode> nodes, List<int> styles)
    {
        TslNode node = Tsl.TslNodeNew()!;
        int style = random.Next();
        ApplyStyle(node, style, depth == 0);
        nodes.Add(node);
        styles.Add(style);
        int children = depth < 3 ? random.Next(4) : 0;
        if (children == 0 && random.Next(2) == 0)
        {
            Tsl.TslNodeSetMeasureFunc(node, MeasureText);
        }

        for (uint i = 0; i < children; i++)
        {
            Tsl.TslNodeInsertChild(node, Build(random, depth + 1, nodes, styles), i);
        }

        return node;
    }

    // Seven words of 10 by 12, wrapped to the width offered.
    private static TslSize MeasureText(TslNode node, float width, TslMeasureMode widthMode, float height, TslMeasureMode heightMode)
    {
        const int Words = 7;
        // A width of 35 fits 3 words a line, so the text is 30 wide and (7 + 2) / 3 = 3 lines, 36
        // high; an undefined width gives 70 by 12.
        int perLine = widthMode == TslMeasureMode.Undefined ? Words : Math.Max(1, (int)MathF.Floor((width + 0.001f) / 10));
        return new TslSize(Math.Min(Words, perLine) * 10, (Words + perLine - 1) / perLine * 12);
    }

    /// <summary>
    /// The style must follow from the seed and isRoot alone, and each property is written on every
    /// call, often as NaN. One set only now and then would survive a restyle and make the tree
    /// differ from its copy.
    /// </summary>
    private static void ApplyStyle(TslNode node, int seed, bool isRoot)
    {
        var random = new Random(seed);
        float Size() => Sizes[random.Next(Sizes.Length)];
        Tsl.TslNodeStyleSetWidth(node, random.Next(3) == 0 ? Size() : float.NaN);
        Tsl.TslNodeStyleSetHeight(node, random.Next(3) == 0 ? Size() : float.NaN);
        if (random.Next(6) == 0)
        {
            Tsl.TslNodeStyleSetWidthPercent(node, 50);
        }

        if (random.Next(6) == 0)
        {
            Tsl.TslNodeStyleSetHeightPercent(node, 50);
        }

        Tsl.TslNodeStyleSetMinWidth(node, random.Next(5) == 0 ? Size() : float.NaN);
        Tsl.TslNodeStyleSetMaxWidth(node, random.Next(5) == 0 ? Size() : float.NaN);
        Tsl.TslNodeStyleSetMaxHeight(node, random.Next(6) == 0 ? Size() : float.NaN);
        Tsl.TslNodeStyleSetFlexGrow(node, random.Next(3) == 0 ? random.Next(1, 3) : 0);
        Tsl.TslNodeStyleSetFlexShrink(node, random.Next(3) == 0 ? 1 : 0);
        Tsl.TslNodeStyleSetFlexBasis(node, random.Next(5) == 0 ? Size() : float.NaN);
        // Four times in five this replaces the basis just set, so a drawn size survives in about 1
        // call in 25.
        if (random.Next(5) != 0)
        {
            Tsl.TslNodeStyleSetFlexBasisAuto(node);
        }

        Tsl.TslNodeStyleSetPadding(node, TslEdge.All, random.Next(3) == 0 ? 3 : float.NaN);
        Tsl.TslNodeStyleSetMargin(node, TslEdge.Left, random.Next(4) == 0 ? 4 : float.NaN);
        if (random.Next(8) == 0)
        {
            Tsl.TslNodeStyleSetMarginAuto(node, TslEdge.Left);
        }

        Tsl.TslNodeStyleSetFlexDirection(node, (TslFlexDirection)random.Next(4));
        Tsl.TslNodeStyleSetFlexWrap(node, random.Next(3) == 0 ? TslWrap.Wrap : TslWrap.NoWrap);
        Tsl.TslNodeStyleSetJustifyContent(node, (TslJustify)random.Next(5));
        Tsl.TslNodeStyleSetAlignItems(node, (TslAlign)random.Next(1, 6));
        Tsl.TslNodeStyleSetAlignSelf(node, random.Next(3) == 0 ? (TslAlign)random.Next(1, 6) : TslAlign.Auto);
        Tsl.TslNodeStyleSetAspectRatio(node, random.Next(8) == 0 ? 2 : float.NaN);
        Tsl.TslNodeStyleSetPositionType(node, random.Next(8) == 0 ? TslPositionType.Absolute : TslPositionType.Relative);
        Tsl.TslNodeStyleSetDisplay(node, random.Next(12) == 0 ? TslDisplay.None : TslDisplay.Flex);
        Tsl.TslNodeStyleSetDirection(node, random.Next(8) == 0 ? TslDirection.RTL : TslDirection.Inherit);
        if (isRoot)
        {
            // This comes last to override the width drawn above. Layout offers no definite width,
            // so the fixed 200 gives percentages below the root a base.
            Tsl.TslNodeStyleSetWidth(node, 200);
        }
    }
}
