/*
 * Lays out 300 randomly grown trees twice each and fails if a node's position or size is not
 * finite. Grow builds a tree and lists its nodes, Style sets one random property a call, and Pick
 * and Keyword supply the values, some of them out of range. One generator with a fixed seed feeds
 * all of this, so a run repeats exactly, but adding or removing a draw changes the trees that
 * follow.
 */
namespace Ostrel.Tessel.Tests;

/// <summary>Seeded random trees with ordinary and hostile values: layout never throws and every result is finite.</summary>
public class LayoutFuzzTests
{
    /// <summary>
    /// Ordinary values sit beside the limits of float: 1e-45f is stored as the smallest positive
    /// value, and 3e38f is finite but overflows when doubled.
    /// </summary>
    private static readonly float[] Lengths = [0, 1, 7.5f, 40, 120, -5, 1e-45f, 1e-30f, 3e38f, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
    private static readonly float[] Factors = [0, 0.5f, 1, 3, -1, 1e-45f, 3e38f, float.PositiveInfinity, float.NaN];
    private static readonly float[] Available = [float.NaN, 0, 100, 333.3f, 1e30f, float.PositiveInfinity];

    [Fact]
    public void RandomTreesLayOutToFiniteResults()
    {
        var random = new Random(4711);
        // Bad edges and keywords are drawn on purpose, so the errors they log are dropped.
        Tsl.TslInteropSetLogger((_, _) => { });
        try
        {
            for (int tree = 0; tree < 300; tree++)
            {
                var nodes = new List<TslNode>();
                TslNode root = Grow(random, nodes, 0);
                float width = Pick(random, Available);
                float height = Pick(random, Available);
                Tsl.TslNodeCalculateLayout(root, width, height, random.Next(2) == 0 ? TslDirection.LTR : TslDirection.RTL);
                AssertFinite(nodes, tree);

                // Change one node and lay out again, through the caches.
                Style(random, nodes[random.Next(nodes.Count)]);
                // The same sizes are offered again, which gives cached results a chance to be
                // reused, but the direction changes where the first layout ran right to left.
                Tsl.TslNodeCalculateLayout(root, width, height, TslDirection.LTR);
                AssertFinite(nodes, tree);
            }
        }
        finally
        {
            Tsl.TslInteropSetLogger(null);
        }
    }

    private static void AssertFinite(List<TslNode> nodes, int tree)
    {
        foreach (TslNode node in nodes)
        {
            float[] values = [Tsl.TslNodeLayoutGetLeft(node), Tsl.TslNodeLayoutGetTop(node), Tsl.TslNodeLayoutGetWidth(node), Tsl.TslNodeLayoutGetHeight(node)];
            Assert.True(values.All(float.IsFinite), $"tree {tree}: [{string.Join(", ", values)}]");
        }
    }

    private static TslNode Grow(Random random, List<TslNode> nodes, int depth)
    {
        TslNode node = Tsl.TslNodeNew()!;
        nodes.Add(node);
        // Applies zero to five random properties; a later call can overwrite an earlier one.
        for (int i = random.Next(6); i > 0; i--)
        {
            Style(random, node);
        }

        // Nodes at depth 5 stay childless, which caps a tree at six levels.
        int children = depth >= 5 ? 0 : random.Next(5);
        if (children == 0 && random.Next(2) == 0)
        {
            // Drawn once and captured, so repeated measuring with the same width gives the same
            // answer. It can be negative, infinite or NaN.
            float content = Pick(random, Lengths);
            Tsl.TslNodeSetMeasureFunc(node, (_, w, mode, _, _) => new TslSize(mode == TslMeasureMode.Undefined ? content : MathF.Min(content, w), content));
        }

        for (int i = 0; i < children; i++)
        {
            Tsl.TslNodeInsertChild(node, Grow(random, nodes, depth + 1), (uint)i);
        }

        return node;
    }

    private static T Pick<T>(Random random, T[] values) => values[random.Next(values.Length)];

    private static T Keyword<T>(Random random)
        where T : struct, Enum
    {
        T[] values = Enum.GetValues<T>();
        // The extra index stands for an invalid keyword: an enum of 3 members yields 3 + 3 = 6.
        // The cast through object unboxes an int, so it needs enums whose underlying type is int.
        int index = random.Next(values.Length + 1);
        return index < values.Length ? values[index] : (T)(object)(values.Length + 3);
    }

    private static void Style(Random random, TslNode node)
    {
        // Edge and length are drawn even when the chosen case uses neither. Edges run from 0 to 9,
        // and HostileInputTests expects 9 to be refused.
        var edge = (TslEdge)random.Next(10);
        float length = Pick(random, Lengths);
        // The draw runs from 0 to 21, so default handles 21 alone and is as likely as the other
        // cases.
        switch (random.Next(22))
        {
            case 0: Tsl.TslNodeStyleSetFlexDirection(node, Keyword<TslFlexDirection>(random)); break;
            case 1: Tsl.TslNodeStyleSetFlexWrap(node, Keyword<TslWrap>(random)); break;
            case 2: Tsl.TslNodeStyleSetJustifyContent(node, Keyword<TslJustify>(random)); break;
            case 3: Tsl.TslNodeStyleSetAlignItems(node, Keyword<TslAlign>(random)); break;
            case 4: Tsl.TslNodeStyleSetAlignSelf(node, Keyword<TslAlign>(random)); break;
            case 5: Tsl.TslNodeStyleSetAlignContent(node, Keyword<TslAlign>(random)); break;
            case 6: Tsl.TslNodeStyleSetPositionType(node, Keyword<TslPositionType>(random)); break;
            case 7: Tsl.TslNodeStyleSetDisplay(node, Keyword<TslDisplay>(random)); break;
            case 8: Tsl.TslNodeStyleSetDirection(node, Keyword<TslDirection>(random)); break;
            case 9: Tsl.TslNodeStyleSetFlexGrow(node, Pick(random, Factors)); break;
            case 10: Tsl.TslNodeStyleSetFlexShrink(node, Pick(random, Factors)); break;
            case 11: Tsl.TslNodeStyleSetAspectRatio(node, Pick(random, Factors)); break;
            case 12: Tsl.TslNodeStyleSetFlexBasisPercent(node, length); break;
            case 13: Tsl.TslNodeStyleSetWidth(node, length); break;
            case 14: Tsl.TslNodeStyleSetHeightPercent(node, length); break;
            case 15: Tsl.TslNodeStyleSetMinWidthPercent(node, length); break;
            case 16: Tsl.TslNodeStyleSetMaxHeight(node, length); break;
            case 17: Tsl.TslNodeStyleSetMargin(node, edge, length); break;
            case 18: Tsl.TslNodeStyleSetMarginAuto(node, edge); break;
            case 19: Tsl.TslNodeStyleSetPaddingPercent(node, edge, length); break;
            case 20: Tsl.TslNodeStyleSetBorder(node, edge, length); break;
            default: Tsl.TslNodeStyleSetPositionPercent(node, edge, length); break;
        }
    }
}
