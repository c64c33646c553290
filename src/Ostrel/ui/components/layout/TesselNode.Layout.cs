/*
 * Exposes the engine's computed layout as read-only properties. Each access asks the engine
 * through Engine and nothing is cached here, so the values are those the engine holds at that
 * moment. A style change made through the setters in the other part of this class should therefore
 * be followed by a new layout before these are read.
 */
using Ostrel.Tessel;

namespace Ostrel.UI.Components;

/// <summary>Results of the last layout; positions are relative to the parent node.</summary>
public partial class TesselNode
{
    public float LayoutX => Tsl.TslNodeLayoutGetLeft(Engine);

    public float LayoutY => Tsl.TslNodeLayoutGetTop(Engine);

    public float LayoutWidth => Tsl.TslNodeLayoutGetWidth(Engine);

    public float LayoutHeight => Tsl.TslNodeLayoutGetHeight(Engine);

    /// <summary>
    /// Margins and paddings come back as plain floats with no unit, unlike the style properties,
    /// which return a TesselValue that may be a percentage or auto.
    /// </summary>
    public float LayoutMarginLeft => Tsl.TslNodeLayoutGetMargin(Engine, TslEdge.Left);

    public float LayoutMarginTop => Tsl.TslNodeLayoutGetMargin(Engine, TslEdge.Top);

    public float LayoutMarginRight => Tsl.TslNodeLayoutGetMargin(Engine, TslEdge.Right);

    public float LayoutMarginBottom => Tsl.TslNodeLayoutGetMargin(Engine, TslEdge.Bottom);

    public float LayoutMarginStart => Tsl.TslNodeLayoutGetMargin(Engine, TslEdge.Start);

    public float LayoutMarginEnd => Tsl.TslNodeLayoutGetMargin(Engine, TslEdge.End);

    public float LayoutPaddingLeft => Tsl.TslNodeLayoutGetPadding(Engine, TslEdge.Left);

    public float LayoutPaddingTop => Tsl.TslNodeLayoutGetPadding(Engine, TslEdge.Top);

    public float LayoutPaddingRight => Tsl.TslNodeLayoutGetPadding(Engine, TslEdge.Right);

    public float LayoutPaddingBottom => Tsl.TslNodeLayoutGetPadding(Engine, TslEdge.Bottom);

    public float LayoutPaddingStart => Tsl.TslNodeLayoutGetPadding(Engine, TslEdge.Start);

    public float LayoutPaddingEnd => Tsl.TslNodeLayoutGetPadding(Engine, TslEdge.End);

    /// <summary>
    /// Cast by number, so TesselDirection must keep the engine's values.
    /// </summary>
    public TesselDirection LayoutDirection => (TesselDirection)Tsl.TslNodeLayoutGetDirection(Engine);
}
