/*
 * Builds a random tree of layout nodes, lays it out and looks for positions or sizes that aren't
 * finite. Run draws a node budget that the recursive Build spends, Style gives each node its
 * random settings, and FirstNonFinite walks the finished tree. There is no refusal here: an input
 * ends as Accepted or Wrong unless an exception escapes to the runner.
 */
using Ostrel.Tessel;
using static Ostrel.Tessel.Tsl;

namespace Ostrel.Fuzz;

/// <summary>
/// Generated flex trees of shallow depth with random styles and measured leaves. Deep chains are the layout
/// engine's own concern and are left out, so a run here looks at values, not depth.
/// </summary>
public sealed class LayoutTarget : FuzzTarget
{
    // Finite values only: NaN means "undefined" to the layout engine and an infinite size is not a size.
    private static readonly float[] Points = [0f, 1f, 10f, 100f, 480f, -5f, 1e-45f, 3e38f];
    /// <summary>
    /// NaN is allowed here, unlike in Points, and stands for an available size left undefined.
    /// </summary>
    private static readonly float[] Available = [100f, 800f, float.NaN, 1e6f];

    public override string Name => "layout";

    public override (FuzzOutcome Outcome, string Detail) Run(Random random, int index)
    {
        // The whole tree shares this budget of 1 to 60 nodes; it is passed by ref so that siblings
        // see what earlier branches used.
        int budget = 1 + random.Next(60);
        TslNode root = Build(random, 0, ref budget);
        try
        {
            TslNodeCalculateLayout(root, Pick(random, Available), Pick(random, Available), TslDirection.LTR);
            string? fault = FirstNonFinite(root);
            return fault is null ? (FuzzOutcome.Accepted, "") : (FuzzOutcome.Wrong, fault);
        }
        finally
        {
            // In a finally block so the root is freed even when the layout or the check throws.
            TslNodeFree(root);
        }
    }

    private static TslNode Build(Random random, int depth, ref int budget)
    {
        TslNode node = TslNodeNew()!;
        budget--;
        Style(random, node);
        // The root has depth 0 and nodes at depth 10 get no children, so a tree has at most eleven
        // levels.
        int children = depth >= 10 ? 0 : random.Next(5);
        // The budget is tested before each child, so it can reach 0 but not go below it.
        for (int i = 0; i < children && budget > 0; i++)
        {
            TslNodeInsertChild(node, Build(random, depth + 1, ref budget), (uint)i);
        }
        // Only a node without children gets a measure function. The real count is asked for
        // because a node that drew three children has none if the budget was already spent.
        if (TslNodeGetChildCount(node) == 0 && random.Next(3) == 0)
        {
            float width = Pick(random, Points);
            float height = Pick(random, Points);
            // The width gives way to a defined limit, the height does not: a drawn width of 480
            // becomes 100 when w is 100 and stays 480 when w is NaN.
            TslNodeSetMeasureFunc(node, (_, w, _, h, _) => new TslSize(float.IsNaN(w) ? width : MathF.Min(width, w), height));
        }
        return node;
    }

    private static void Style(Random random, TslNode node)
    {
        TslNodeStyleSetFlexDirection(node, Pick(random, Enum.GetValues<TslFlexDirection>()));
        TslNodeStyleSetJustifyContent(node, Pick(random, Enum.GetValues<TslJustify>()));
        TslNodeStyleSetAlignItems(node, Pick(random, Enum.GetValues<TslAlign>()));
        TslNodeStyleSetFlexWrap(node, Pick(random, Enum.GetValues<TslWrap>()));
        TslNodeStyleSetPositionType(node, Pick(random, Enum.GetValues<TslPositionType>()));
        for (int k = random.Next(6); k > 0; k--)
        {
            float value = Pick(random, Points);
            // Drawn even when the chosen setter takes no edge. Adding, removing or reordering
            // draws changes the input that a given seed and index produce.
            TslEdge edge = Pick(random, Enum.GetValues<TslEdge>());
            switch (random.Next(12))
            {
                case 0: TslNodeStyleSetWidth(node, value); break;
                case 1: TslNodeStyleSetHeightPercent(node, value); break;
                case 2: TslNodeStyleSetFlexGrow(node, value); break;
                case 3: TslNodeStyleSetFlexShrink(node, value); break;
                case 4: TslNodeStyleSetFlexBasis(node, value); break;
                case 5: TslNodeStyleSetAspectRatio(node, value); break;
                case 6: TslNodeStyleSetMargin(node, edge, value); break;
                case 7: TslNodeStyleSetPaddingPercent(node, edge, value); break;
                case 8: TslNodeStyleSetMinWidth(node, value); break;
                case 9: TslNodeStyleSetMaxHeight(node, value); break;
                case 10: TslNodeStyleSetPosition(node, edge, value); break;
                default: TslNodeStyleSetWidthPercent(node, value); break;
            }
        }
    }

    /// <summary>
    /// Checks a node before its children and returns the first fault found, or null when the whole
    /// tree is finite.
    /// </summary>
    private static string? FirstNonFinite(TslNode node)
    {
        float[] values = [TslNodeLayoutGetLeft(node), TslNodeLayoutGetTop(node), TslNodeLayoutGetWidth(node), TslNodeLayoutGetHeight(node)];
        if (values.Any(v => !float.IsFinite(v)))
        {
            return "layout of " + string.Join(", ", values);
        }
        for (uint i = 0; i < TslNodeGetChildCount(node); i++)
        {
            string? fault = FirstNonFinite(TslNodeGetChild(node, i)!);
            if (fault is not null)
            {
                return fault;
            }
        }
        return null;
    }

    private static T Pick<T>(Random random, T[] values) => values[random.Next(values.Length)];
}
