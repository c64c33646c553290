/*
 * Reads back what the last layout stored in a node's Layout. Nothing here computes or triggers a
 * layout, so a style changed since then does not show in these values. Position, size and
 * direction are plain reads, while margin, padding and border go through ResolvedEdge, which maps
 * the asked edge to a slot.
 */
namespace Ostrel.Tessel;

/// <summary>Results of the last layout, in layout units.</summary>
public static partial class Tsl
{
    public static float TslNodeLayoutGetLeft(TslNode node) => node.Layout.Left;

    public static float TslNodeLayoutGetTop(TslNode node) => node.Layout.Top;

    public static float TslNodeLayoutGetRight(TslNode node) => node.Layout.Right;

    public static float TslNodeLayoutGetBottom(TslNode node) => node.Layout.Bottom;

    public static float TslNodeLayoutGetWidth(TslNode node) => node.Layout.Width;

    public static float TslNodeLayoutGetHeight(TslNode node) => node.Layout.Height;

    public static TslDirection TslNodeLayoutGetDirection(TslNode node) => node.Layout.Direction;

    public static float TslNodeLayoutGetMargin(TslNode node, TslEdge edge) => ResolvedEdge(node, ref node.Layout.Margin, edge);

    public static float TslNodeLayoutGetPadding(TslNode node, TslEdge edge) => ResolvedEdge(node, ref node.Layout.Padding, edge);

    public static float TslNodeLayoutGetBorder(TslNode node, TslEdge edge) => ResolvedEdge(node, ref node.Layout.Border, edge);

    /// <summary>
    /// Start and End follow the direction stored by the layout, not the style's: under RTL, Start
    /// reads slot 2 (right) and End slot 0 (left). Other edges give NaN.
    /// </summary>
    private static float ResolvedEdge(TslNode node, ref EdgeQuad edges, TslEdge edge)
    {
        bool rtl = node.Layout.Direction == TslDirection.RTL;
        return edge switch
        {
            TslEdge.Left => edges[0],
            TslEdge.Top => edges[1],
            TslEdge.Right => edges[2],
            TslEdge.Bottom => edges[3],
            TslEdge.Start => rtl ? edges[2] : edges[0],
            TslEdge.End => rtl ? edges[0] : edges[2],
            _ => float.NaN,
        };
    }
}
