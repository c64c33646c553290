/*
 * Reads and writes the style of a node directly in the engine, with no copy kept on the managed
 * side. Enum properties are cast by number in both directions, and plain floats pass through
 * unchanged. Lengths travel as TesselValue: setters go through SetLength or, for a given edge,
 * SetEdgeLength, which pick the engine function for the unit, while getters rebuild the value with
 * FromEngine. Position, margin and padding reach those helpers through small methods that bind the
 * right engine functions, so a property only names its edge.
 */
using Ostrel.Tessel;

namespace Ostrel.UI.Components;

/// <summary>Style properties, forwarded to the engine.</summary>
public partial class TesselNode
{
    public TesselDirection StyleDirection
    {
        // Returns the direction set as style, which may be Inherit; LayoutDirection gives the one
        // from the layout.
        get => (TesselDirection)Tsl.TslNodeStyleGetDirection(Engine);
        set => Tsl.TslNodeStyleSetDirection(Engine, (TslDirection)value);
    }

    public TesselFlexDirection FlexDirection
    {
        get => (TesselFlexDirection)Tsl.TslNodeStyleGetFlexDirection(Engine);
        set => Tsl.TslNodeStyleSetFlexDirection(Engine, (TslFlexDirection)value);
    }

    public TesselJustify JustifyContent
    {
        get => (TesselJustify)Tsl.TslNodeStyleGetJustifyContent(Engine);
        set => Tsl.TslNodeStyleSetJustifyContent(Engine, (TslJustify)value);
    }

    public TesselAlign AlignItems
    {
        get => (TesselAlign)Tsl.TslNodeStyleGetAlignItems(Engine);
        // AlignItems, AlignSelf and AlignContent share one enum, and no check is made here that a
        // value suits the property being set.
        set => Tsl.TslNodeStyleSetAlignItems(Engine, (TslAlign)value);
    }

    public TesselAlign AlignSelf
    {
        get => (TesselAlign)Tsl.TslNodeStyleGetAlignSelf(Engine);
        set => Tsl.TslNodeStyleSetAlignSelf(Engine, (TslAlign)value);
    }

    public TesselAlign AlignContent
    {
        get => (TesselAlign)Tsl.TslNodeStyleGetAlignContent(Engine);
        set => Tsl.TslNodeStyleSetAlignContent(Engine, (TslAlign)value);
    }

    public TesselPositionType PositionType
    {
        get => (TesselPositionType)Tsl.TslNodeStyleGetPositionType(Engine);
        set => Tsl.TslNodeStyleSetPositionType(Engine, (TslPositionType)value);
    }

    public TesselWrap Wrap
    {
        get => (TesselWrap)Tsl.TslNodeStyleGetFlexWrap(Engine);
        set => Tsl.TslNodeStyleSetFlexWrap(Engine, (TslWrap)value);
    }

    public TesselOverflow Overflow
    {
        get => (TesselOverflow)Tsl.TslNodeStyleGetOverflow(Engine);
        set => Tsl.TslNodeStyleSetOverflow(Engine, (TslOverflow)value);
    }

    public TesselDisplay Display
    {
        get => (TesselDisplay)Tsl.TslNodeStyleGetDisplay(Engine);
        set => Tsl.TslNodeStyleSetDisplay(Engine, (TslDisplay)value);
    }

    /// <summary>Positive: grow by it without shrinking; negative: shrink by its magnitude without growing; NaN: neither.</summary>
    public float Flex
    {
        // A shorthand with a setter only. For example, 2 asks for growth by 2 with no shrinking,
        // and -1 for shrinking by 1 with no growth.
        set => Tsl.TslNodeStyleSetFlex(Engine, value);
    }

    public float FlexGrow
    {
        get => Tsl.TslNodeStyleGetFlexGrow(Engine);
        set => Tsl.TslNodeStyleSetFlexGrow(Engine, value);
    }

    public float FlexShrink
    {
        get => Tsl.TslNodeStyleGetFlexShrink(Engine);
        set => Tsl.TslNodeStyleSetFlexShrink(Engine, value);
    }

    public float StyleAspectRatio
    {
        get => Tsl.TslNodeStyleGetAspectRatio(Engine);
        // A bare number, not a TesselValue, so it carries no unit and skips SetLength.
        set => Tsl.TslNodeStyleSetAspectRatio(Engine, value);
    }

    public TesselValue FlexBasis
    {
        get => FromEngine(Tsl.TslNodeStyleGetFlexBasis(Engine));
        // Three setters are passed, so points, percent and auto each have their own engine call.
        set => SetLength(value, Tsl.TslNodeStyleSetFlexBasis, Tsl.TslNodeStyleSetFlexBasisPercent, Tsl.TslNodeStyleSetFlexBasisAuto);
    }

    public TesselValue Width
    {
        get => FromEngine(Tsl.TslNodeStyleGetWidth(Engine));
        // Passes an auto setter: a value with unit Auto calls TslNodeStyleSetWidthAuto and its
        // number is ignored, while 50 with unit Percent calls TslNodeStyleSetWidthPercent with 50.
        set => SetLength(value, Tsl.TslNodeStyleSetWidth, Tsl.TslNodeStyleSetWidthPercent, Tsl.TslNodeStyleSetWidthAuto);
    }

    public TesselValue Height
    {
        get => FromEngine(Tsl.TslNodeStyleGetHeight(Engine));
        set => SetLength(value, Tsl.TslNodeStyleSetHeight, Tsl.TslNodeStyleSetHeightPercent, Tsl.TslNodeStyleSetHeightAuto);
    }

    public TesselValue MinWidth
    {
        get => FromEngine(Tsl.TslNodeStyleGetMinWidth(Engine));
        // No auto setter is passed for the minimum and maximum sizes, so a value with unit Auto
        // falls through to the points setter with whatever number it holds.
        set => SetLength(value, Tsl.TslNodeStyleSetMinWidth, Tsl.TslNodeStyleSetMinWidthPercent);
    }

    public TesselValue MinHeight
    {
        get => FromEngine(Tsl.TslNodeStyleGetMinHeight(Engine));
        set => SetLength(value, Tsl.TslNodeStyleSetMinHeight, Tsl.TslNodeStyleSetMinHeightPercent);
    }

    public TesselValue MaxWidth
    {
        get => FromEngine(Tsl.TslNodeStyleGetMaxWidth(Engine));
        set => SetLength(value, Tsl.TslNodeStyleSetMaxWidth, Tsl.TslNodeStyleSetMaxWidthPercent);
    }

    public TesselValue MaxHeight
    {
        get => FromEngine(Tsl.TslNodeStyleGetMaxHeight(Engine));
        set => SetLength(value, Tsl.TslNodeStyleSetMaxHeight, Tsl.TslNodeStyleSetMaxHeightPercent);
    }

    public TesselValue Left
    {
        get => GetPosition(TslEdge.Left);
        // The four sides and Start and End are separate engine edges. This writes only the Left
        // edge; how it combines with Start or End is left to the engine.
        set => SetPosition(TslEdge.Left, value);
    }

    public TesselValue Top
    {
        get => GetPosition(TslEdge.Top);
        set => SetPosition(TslEdge.Top, value);
    }

    public TesselValue Right
    {
        get => GetPosition(TslEdge.Right);
        set => SetPosition(TslEdge.Right, value);
    }

    public TesselValue Bottom
    {
        get => GetPosition(TslEdge.Bottom);
        set => SetPosition(TslEdge.Bottom, value);
    }

    public TesselValue Start
    {
        get => GetPosition(TslEdge.Start);
        // Start and End are handed over as they are, not turned into Left or Right here, since
        // which side they mean depends on the layout direction.
        set => SetPosition(TslEdge.Start, value);
    }

    public TesselValue End
    {
        get => GetPosition(TslEdge.End);
        set => SetPosition(TslEdge.End, value);
    }

    public TesselValue MarginLeft
    {
        get => GetMargin(TslEdge.Left);
        // Unlike positions and paddings, margins accept auto: MarginLeft with unit Auto calls
        // TslNodeStyleSetMarginAuto for the Left edge.
        set => SetMargin(TslEdge.Left, value);
    }

    public TesselValue MarginTop
    {
        get => GetMargin(TslEdge.Top);
        set => SetMargin(TslEdge.Top, value);
    }

    public TesselValue MarginRight
    {
        get => GetMargin(TslEdge.Right);
        set => SetMargin(TslEdge.Right, value);
    }

    public TesselValue MarginBottom
    {
        get => GetMargin(TslEdge.Bottom);
        set => SetMargin(TslEdge.Bottom, value);
    }

    public TesselValue MarginStart
    {
        get => GetMargin(TslEdge.Start);
        set => SetMargin(TslEdge.Start, value);
    }

    public TesselValue MarginEnd
    {
        get => GetMargin(TslEdge.End);
        set => SetMargin(TslEdge.End, value);
    }

    public TesselValue MarginHorizontal
    {
        get => GetMargin(TslEdge.Horizontal);
        // Stored under the Horizontal edge itself; this does not issue separate writes for Left
        // and Right.
        set => SetMargin(TslEdge.Horizontal, value);
    }

    public TesselValue MarginVertical
    {
        get => GetMargin(TslEdge.Vertical);
        set => SetMargin(TslEdge.Vertical, value);
    }

    public TesselValue Margin
    {
        // Reads the value of the All edge, not a summary of the individual sides.
        get => GetMargin(TslEdge.All);
        // Writes one entry, All, and makes no call for the other edges, so clearing a side set
        // earlier takes a write to that side's own property.
        set => SetMargin(TslEdge.All, value);
    }

    public TesselValue PaddingLeft
    {
        get => GetPadding(TslEdge.Left);
        // Paddings take points or percent; SetPadding passes no auto setter.
        set => SetPadding(TslEdge.Left, value);
    }

    public TesselValue PaddingTop
    {
        get => GetPadding(TslEdge.Top);
        set => SetPadding(TslEdge.Top, value);
    }

    public TesselValue PaddingRight
    {
        get => GetPadding(TslEdge.Right);
        set => SetPadding(TslEdge.Right, value);
    }

    public TesselValue PaddingBottom
    {
        get => GetPadding(TslEdge.Bottom);
        set => SetPadding(TslEdge.Bottom, value);
    }

    public TesselValue PaddingStart
    {
        get => GetPadding(TslEdge.Start);
        set => SetPadding(TslEdge.Start, value);
    }

    public TesselValue PaddingEnd
    {
        get => GetPadding(TslEdge.End);
        set => SetPadding(TslEdge.End, value);
    }

    public TesselValue PaddingHorizontal
    {
        get => GetPadding(TslEdge.Horizontal);
        set => SetPadding(TslEdge.Horizontal, value);
    }

    public TesselValue PaddingVertical
    {
        get => GetPadding(TslEdge.Vertical);
        set => SetPadding(TslEdge.Vertical, value);
    }

    public TesselValue Padding
    {
        get => GetPadding(TslEdge.All);
        // As with Margin, only the All edge is written.
        set => SetPadding(TslEdge.All, value);
    }

    public float BorderLeftWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.Left);
        // Border widths are plain floats, so they go straight to the engine without SetEdgeLength
        // and cannot express percent or auto.
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.Left, value);
    }

    public float BorderTopWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.Top);
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.Top, value);
    }

    public float BorderRightWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.Right);
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.Right, value);
    }

    public float BorderBottomWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.Bottom);
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.Bottom, value);
    }

    public float BorderStartWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.Start);
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.Start, value);
    }

    public float BorderEndWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.End);
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.End, value);
    }

    public float BorderWidth
    {
        get => Tsl.TslNodeStyleGetBorder(Engine, TslEdge.All);
        // Sets the All edge only; the properties for single sides address entries of their own.
        set => Tsl.TslNodeStyleSetBorder(Engine, TslEdge.All, value);
    }

    /// <summary>
    /// Gives back the value with its unit, so a position set as 10 percent is not mistaken for 10
    /// points.
    /// </summary>
    private TesselValue GetPosition(TslEdge edge) => FromEngine(Tsl.TslNodeStyleGetPosition(Engine, edge));

    /// <summary>
    /// Leaves out the auto setter, so a position with unit Auto is sent as points.
    /// </summary>
    private void SetPosition(TslEdge edge, TesselValue value) =>
        SetEdgeLength(edge, value, Tsl.TslNodeStyleSetPosition, Tsl.TslNodeStyleSetPositionPercent);

    private TesselValue GetMargin(TslEdge edge) => FromEngine(Tsl.TslNodeStyleGetMargin(Engine, edge));

    /// <summary>
    /// The only edge setter here that supplies an auto function; without that argument an auto
    /// margin would be sent as points.
    /// </summary>
    private void SetMargin(TslEdge edge, TesselValue value) =>
        SetEdgeLength(edge, value, Tsl.TslNodeStyleSetMargin, Tsl.TslNodeStyleSetMarginPercent, Tsl.TslNodeStyleSetMarginAuto);

    private TesselValue GetPadding(TslEdge edge) => FromEngine(Tsl.TslNodeStyleGetPadding(Engine, edge));

    /// <summary>
    /// Same shape as SetPosition: two setters, with Auto falling back to points.
    /// </summary>
    private void SetPadding(TslEdge edge, TesselValue value) =>
        SetEdgeLength(edge, value, Tsl.TslNodeStyleSetPadding, Tsl.TslNodeStyleSetPaddingPercent);

    /// <summary>Hands a length to the setter for its unit; a unit without a setter of its own goes in as points.</summary>
    private void SetLength(TesselValue value, Action<TslNode, float> points, Action<TslNode, float> percent,
        Action<TslNode>? auto = null)
    {
        // Percent is tested first because each caller supplies that setter; the number is passed
        // as is, so 50 means 50 percent, not 0.5.
        if (value.Unit == TesselUnit.Percent)
        {
            percent(Engine, value.Value);
        }
        else if (value.Unit == TesselUnit.Auto && auto is not null)
        {
            // Auto has no amount, so only the node is passed and value.Value is dropped.
            auto(Engine);
        }
        else
        {
            // Reached for points, for an undefined unit, and for Auto when the caller gave no auto
            // setter. The unit is lost at this step and only the number reaches the engine.
            points(Engine, value.Value);
        }
    }

    /// <summary>
    /// Same choice as SetLength, with the edge passed along to the engine. For example, PaddingTop
    /// at 5 percent calls TslNodeStyleSetPaddingPercent with the Top edge and 5.
    /// </summary>
    private void SetEdgeLength(TslEdge edge, TesselValue value, Action<TslNode, TslEdge, float> points,
        Action<TslNode, TslEdge, float> percent, Action<TslNode, TslEdge>? auto = null)
    {
        if (value.Unit == TesselUnit.Percent)
        {
            percent(Engine, edge, value.Value);
        }
        else if (value.Unit == TesselUnit.Auto && auto is not null)
        {
            auto(Engine, edge);
        }
        else
        {
            // Also the path for undefined values and for Auto on positions and paddings.
            points(Engine, edge, value.Value);
        }
    }

    /// <summary>
    /// Copies the number and casts the unit by its numeric value, so TesselUnit must stay in step
    /// with the engine's unit enum; otherwise the getters would report the wrong unit without any
    /// error.
    /// </summary>
    private static TesselValue FromEngine(TslValue value) => new(value.Value, (TesselUnit)value.Unit);
}
