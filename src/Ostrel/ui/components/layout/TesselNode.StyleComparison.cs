namespace Ostrel.UI.Components;

public partial class TesselNode
{
    /// <summary>True when every style property of both nodes is the same; children, functions and results are not compared.</summary>
    public bool HasSameStyleAs(TesselNode other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other))
        {
            return true;
        }
        return StyleDirection == other.StyleDirection && FlexDirection == other.FlexDirection
            && JustifyContent == other.JustifyContent && AlignItems == other.AlignItems && AlignSelf == other.AlignSelf
            && AlignContent == other.AlignContent && PositionType == other.PositionType && Wrap == other.Wrap
            && Overflow == other.Overflow && Display == other.Display
            && SameFloat(FlexGrow, other.FlexGrow) && SameFloat(FlexShrink, other.FlexShrink)
            && SameFloat(StyleAspectRatio, other.StyleAspectRatio)
            && SameLength(FlexBasis, other.FlexBasis) && SameLength(Width, other.Width) && SameLength(Height, other.Height)
            && SameLength(MinWidth, other.MinWidth) && SameLength(MinHeight, other.MinHeight)
            && SameLength(MaxWidth, other.MaxWidth) && SameLength(MaxHeight, other.MaxHeight)
            && SameEdges(other);
    }

    private bool SameEdges(TesselNode other)
    {
        var mine = Engine;
        var theirs = other.Engine;
        for (var edge = Tessel.TslEdge.Left; edge <= Tessel.TslEdge.All; edge++)
        {
            if (!SameLength(Tessel.Tsl.TslNodeStyleGetPosition(mine, edge), Tessel.Tsl.TslNodeStyleGetPosition(theirs, edge))
                || !SameLength(Tessel.Tsl.TslNodeStyleGetMargin(mine, edge), Tessel.Tsl.TslNodeStyleGetMargin(theirs, edge))
                || !SameLength(Tessel.Tsl.TslNodeStyleGetPadding(mine, edge), Tessel.Tsl.TslNodeStyleGetPadding(theirs, edge))
                || !ValuesEqual(Tessel.Tsl.TslNodeStyleGetBorder(mine, edge), Tessel.Tsl.TslNodeStyleGetBorder(theirs, edge)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool SameLength(Tessel.TslValue a, Tessel.TslValue b) => a.Unit == b.Unit && ValuesEqual(a.Value, b.Value);

    private static bool SameFloat(float a, float b) => ValuesEqual(a, b);

    private static bool SameLength(TesselValue a, TesselValue b) => a.Unit == b.Unit && ValuesEqual(a.Value, b.Value);
}
