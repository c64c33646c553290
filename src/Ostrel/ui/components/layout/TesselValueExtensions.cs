/*
 * Hands each number to the factories of TesselValue, so a NaN float becomes an Undefined value,
 * while an int is converted to float and keeps its unit.
 */
namespace Ostrel.UI.Components;

/// <summary>Shorthands for building <see cref="TesselValue"/>s from numbers: <c>12.Pt()</c>, <c>50.Percent()</c>.</summary>
public static class TesselValueExtensions
{
    public static TesselValue Pt(this float value) => TesselValue.Point(value);

    public static TesselValue Percent(this float value) => TesselValue.Percent(value);

    public static TesselValue Pt(this int value) => TesselValue.Point(value);

    public static TesselValue Percent(this int value) => TesselValue.Percent(value);
}
