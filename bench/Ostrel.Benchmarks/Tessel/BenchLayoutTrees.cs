/*
 * Generates layout trees from a shape name and a node count, then turns such a description into
 * engine nodes or into nested HTML divs. The generators use only loop counters and remainders, so
 * the same arguments give the same tree in each engine, page and process, which is what makes
 * their timings comparable. Both converters walk the description recursively in the same order and
 * leave out styles that are unset, NaN for a size and zero for padding or margin.
 */
using System.Globalization;
using System.Text;
using Ostrel.Tessel;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>Deterministic layout trees of a given size: wide (one wrapping row of leaves), deep (chains 100 levels deep) and mixed.</summary>
public static class BenchLayoutTrees
{
    /// <summary>
    /// Nodes in one chain, its leaf included; with the root above it a deep tree has 101 levels,
    /// which is also how deep the recursive walks go.
    /// </summary>
    public const int ChainDepth = 100;

    public static BenchLayoutNode Generate(string shape, int count) => shape switch
    {
        "wide" => Wide(count),
        "deep" => Deep(count),
        "mixed" => Mixed(count),
        _ => throw new ArgumentException($"unknown shape {shape}", nameof(shape)),
    };

    private static BenchLayoutNode Wide(int count)
    {
        var root = new BenchLayoutNode { Row = true, Wrap = true, Width = 1200, Padding = 2 };
        // Starts at 1 because the root is the first node, so a count of 1 or less gives the root
        // alone. The remainders vary the leaves: i = 6 gives width 8 + 4 = 12 and height 6 + 12 =
        // 18.
        for (int i = 1; i < count; i++)
        {
            root.Children.Add(new BenchLayoutNode { Width = 8 + (i % 5 * 4), Height = 6 + (i % 7 * 2), Margin = 1, Grow = i % 4 == 0 ? 1 : 0 });
        }

        return root;
    }

    private static BenchLayoutNode Deep(int count)
    {
        var root = new BenchLayoutNode { Row = true, Width = 1200 };
        // Only whole chains are built, so the size is rounded: 1000 gives 999 / 100 = 9.99, hence
        // 10 chains and 1001 nodes with the root. At least one chain is made, so even a count of 1
        // gives 101 nodes.
        int chains = Math.Max(1, (int)Math.Round((count - 1) / (double)ChainDepth));
        for (int c = 0; c < chains; c++)
        {
            BenchLayoutNode parent = root;
            for (int d = 0; d < ChainDepth; d++)
            {
                bool leaf = d == ChainDepth - 1;
                var node = leaf
                    ? new BenchLayoutNode { Width = 4, Height = 10 }
                    : new BenchLayoutNode { Row = d % 2 == 1, Padding = d % 10 == 0 ? 1 : 0, Grow = d % 3 == 0 ? 1 : 0 };
                parent.Children.Add(node);
                parent = node;
            }
        }

        return root;
    }

    private static BenchLayoutNode Mixed(int count)
    {
        var root = new BenchLayoutNode { Row = true, Wrap = true, Width = 1200, Padding = 1 };
        // The queue makes the tree grow level by level, so the count cuts it off across its lowest
        // levels and not down one branch.
        var frontier = new Queue<(BenchLayoutNode Node, int Depth)>();
        frontier.Enqueue((root, 0));
        int made = 1;
        int index = 0;
        while (made < count && frontier.Count > 0)
        {
            (BenchLayoutNode parent, int depth) = frontier.Dequeue();
            // Read once per parent, before index moves on: the root gets 2 children (index 0), the
            // next parent 4 (index 2), then 3 (index 6) and 6 (index 9).
            int fanOut = 2 + (index % 5);
            for (int k = 0; k < fanOut && made < count; k++, made++, index++)
            {
                // One index in seven is a leaf, and so is each child of a parent at depth 12,
                // which bounds the depth at 13.
                bool leafy = depth >= 12 || index % 7 == 3;
                BenchLayoutNode child = leafy
                    ? new BenchLayoutNode { Width = 10 + (index % 6 * 3), Height = 8 + (index % 4 * 3), Margin = index % 4 == 0 ? 2 : 0, Grow = index % 3 == 0 ? 1 : 0 }
                    : new BenchLayoutNode { Row = depth % 2 == 1, Wrap = index % 5 == 0, Padding = 1, Margin = index % 4 == 0 ? 2 : 0, Grow = index % 3 == 0 ? 1 : 0 };
                parent.Children.Add(child);
                // Only containers are queued. Those still waiting when the count is reached stay
                // childless and have neither width nor height.
                if (!leafy)
                {
                    frontier.Enqueue((child, depth + 1));
                }
            }
        }

        return root;
    }

    public static int CountNodes(BenchLayoutNode node)
    {
        int total = 1;
        foreach (BenchLayoutNode child in node.Children)
        {
            total += CountNodes(child);
        }

        return total;
    }

    /// <summary>Builds the tree in the engine; every node created is added to <paramref name="all"/>.</summary>
    public static TslNode BuildEngineTree(BenchLayoutNode description, List<TslNode> all)
    {
        TslNode node = Tsl.TslNodeNew()!;
        // Added before its children, so the list is in pre-order and the root of the whole tree is
        // its first entry.
        all.Add(node);
        Tsl.TslNodeStyleSetFlexDirection(node, description.Row ? TslFlexDirection.Row : TslFlexDirection.Column);
        Tsl.TslNodeStyleSetFlexWrap(node, description.Wrap ? TslWrap.Wrap : TslWrap.NoWrap);
        Tsl.TslNodeStyleSetFlexGrow(node, description.Grow);
        if (!float.IsNaN(description.Width))
        {
            Tsl.TslNodeStyleSetWidth(node, description.Width);
        }

        if (!float.IsNaN(description.Height))
        {
            Tsl.TslNodeStyleSetHeight(node, description.Height);
        }

        if (description.Padding != 0)
        {
            Tsl.TslNodeStyleSetPadding(node, TslEdge.All, description.Padding);
        }

        if (description.Margin != 0)
        {
            Tsl.TslNodeStyleSetMargin(node, TslEdge.All, description.Margin);
        }

        for (int i = 0; i < description.Children.Count; i++)
        {
            // The child's subtree is complete before it is linked, and inserting at i keeps the
            // description's order.
            Tsl.TslNodeInsertChild(node, BuildEngineTree(description.Children[i], all), (uint)i);
        }

        return node;
    }

    /// <summary>The same tree as HTML, with the engine's defaults stated in CSS.</summary>
    public static void AppendHtml(StringBuilder html, BenchLayoutNode node)
    {
        html.Append("<div style=\"");
        if (node.Row)
        {
            html.Append("flex-direction:row;");
        }

        if (node.Wrap)
        {
            html.Append("flex-wrap:wrap;");
        }

        // A style left out here falls back to the div rule in the page's style sheet, so that rule
        // has to state the same defaults as the engine.
        if (node.Grow != 0)
        {
            html.Append("flex-grow:").Append(Number(node.Grow)).Append(';');
        }

        if (!float.IsNaN(node.Width))
        {
            html.Append("width:").Append(Number(node.Width)).Append("px;");
        }

        if (!float.IsNaN(node.Height))
        {
            html.Append("height:").Append(Number(node.Height)).Append("px;");
        }

        if (node.Padding != 0)
        {
            html.Append("padding:").Append(Number(node.Padding)).Append("px;");
        }

        if (node.Margin != 0)
        {
            html.Append("margin:").Append(Number(node.Margin)).Append("px;");
        }

        html.Append("\">");
        foreach (BenchLayoutNode child in node.Children)
        {
            AppendHtml(html, child);
        }

        html.Append("</div>");
    }

    /// <summary>
    /// CSS needs a point as decimal separator; a culture with a decimal comma would turn 0.5 into
    /// 0,5 and spoil the declaration.
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
