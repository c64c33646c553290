/*
 * Holds the style properties of a node in one mutable struct, with keywords packed into bytes and
 * lengths kept as TslValue. CreateDefault gives the starting values, and SameAs tells whether two
 * styles agree in all properties. A new property has to be added in both, and in
 * TslPrinter.AppendStyle if printouts are to show it. Because this is a struct, changing a copy
 * leaves the node's own style untouched, so code that means to edit it must work through a
 * reference.
 */
namespace Ostrel.Tessel;

/// <summary>The style of one node. A plain value: copying it copies the whole style.</summary>
internal struct TslStyle
{
    // The keywords are kept a byte each: a layout pass reads the style of every node several times, and the fewer
    // cache lines it spans the better.
    private byte direction;
    private byte flexDirection;
    private byte justifyContent;
    private byte alignContent;
    private byte alignItems;
    private byte alignSelf;
    private byte positionType;
    private byte flexWrap;
    private byte overflow;
    private byte display;

    /// <summary>
    /// The properties cast between the enum and its byte, so an enum member must have a value from
    /// 0 to 255 to come back unchanged.
    /// </summary>
    public TslDirection Direction { readonly get => (TslDirection)direction; set => direction = (byte)value; }

    public TslFlexDirection FlexDirection { readonly get => (TslFlexDirection)flexDirection; set => flexDirection = (byte)value; }

    public TslJustify JustifyContent { readonly get => (TslJustify)justifyContent; set => justifyContent = (byte)value; }

    public TslAlign AlignContent { readonly get => (TslAlign)alignContent; set => alignContent = (byte)value; }

    public TslAlign AlignItems { readonly get => (TslAlign)alignItems; set => alignItems = (byte)value; }

    public TslAlign AlignSelf { readonly get => (TslAlign)alignSelf; set => alignSelf = (byte)value; }

    public TslPositionType PositionType { readonly get => (TslPositionType)positionType; set => positionType = (byte)value; }

    public TslWrap FlexWrap { readonly get => (TslWrap)flexWrap; set => flexWrap = (byte)value; }

    public TslOverflow Overflow { readonly get => (TslOverflow)overflow; set => overflow = (byte)value; }

    public TslDisplay Display { readonly get => (TslDisplay)display; set => display = (byte)value; }

    public float FlexGrow;
    public float FlexShrink;
    public TslValue FlexBasis;
    public TslValue Width;
    public TslValue Height;
    public TslValue MinWidth;
    public TslValue MinHeight;
    public TslValue MaxWidth;
    public TslValue MaxHeight;
    /// <summary>
    /// NaN means that no ratio is set, so test it with float.IsNaN or Tsl.SameFloat, not with ==.
    /// </summary>
    public float AspectRatio;
    /// <summary>
    /// The edge sets are fields, not properties, which lets callers pass them by ref as TslPrinter
    /// does.
    /// </summary>
    public TslEdgeValues Position;
    public TslEdgeValues Margin;
    public TslEdgeValues Padding;
    public TslEdgeValues Border;

    /// <summary>
    /// Start from this, not from default(TslStyle): zeroed memory would give Width the unit
    /// Undefined instead of Auto, and AspectRatio 0 instead of NaN.
    /// </summary>
    public static TslStyle CreateDefault() => new()
    {
        Direction = TslDirection.Inherit,
        FlexDirection = TslFlexDirection.Column,
        JustifyContent = TslJustify.FlexStart,
        AlignContent = TslAlign.FlexStart,
        AlignItems = TslAlign.Stretch,
        AlignSelf = TslAlign.Auto,
        PositionType = TslPositionType.Relative,
        FlexWrap = TslWrap.NoWrap,
        Overflow = TslOverflow.Visible,
        Display = TslDisplay.Flex,
        FlexGrow = 0f,
        FlexShrink = 0f,
        FlexBasis = TslValue.Auto,
        Width = TslValue.Auto,
        Height = TslValue.Auto,
        MinWidth = TslValue.Undefined,
        MinHeight = TslValue.Undefined,
        MaxWidth = TslValue.Undefined,
        MaxHeight = TslValue.Undefined,
        AspectRatio = float.NaN,
        Position = TslEdgeValues.AllUndefined(),
        Margin = TslEdgeValues.AllUndefined(),
        Padding = TslEdgeValues.AllUndefined(),
        Border = TslEdgeValues.AllUndefined(),
    };

    /// <summary>
    /// The one-byte keywords are compared first, and &amp;&amp; stops at the first difference,
    /// before the larger edge sets are reached. Floats and lengths go through the Tsl helpers
    /// because unset ones hold NaN, which == on floats finds unequal to itself. A property missing
    /// here would let two different styles pass as the same.
    /// </summary>
    public readonly bool SameAs(in TslStyle other) =>
        Direction == other.Direction && FlexDirection == other.FlexDirection && JustifyContent == other.JustifyContent
        && AlignContent == other.AlignContent && AlignItems == other.AlignItems && AlignSelf == other.AlignSelf
        && PositionType == other.PositionType && FlexWrap == other.FlexWrap && Overflow == other.Overflow
        && Display == other.Display && Tsl.SameFloat(FlexGrow, other.FlexGrow) && Tsl.SameFloat(FlexShrink, other.FlexShrink)
        && Tsl.SameValue(FlexBasis, other.FlexBasis) && Tsl.SameValue(Width, other.Width) && Tsl.SameValue(Height, other.Height)
        && Tsl.SameValue(MinWidth, other.MinWidth) && Tsl.SameValue(MinHeight, other.MinHeight)
        && Tsl.SameValue(MaxWidth, other.MaxWidth) && Tsl.SameValue(MaxHeight, other.MaxHeight)
        && Tsl.SameFloat(AspectRatio, other.AspectRatio) && Position.SameAs(other.Position) && Margin.SameAs(other.Margin)
        && Padding.SameAs(other.Padding) && Border.SameAs(other.Border);
}
