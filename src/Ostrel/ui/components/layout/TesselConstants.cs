/*
 * Defines the undefined float as NaN and tests for it.
 */
namespace Ostrel.UI.Components;

public static class TesselConstants
{
    public const float Undefined = float.NaN;

    /// <summary>
    /// NaN is not equal even to itself, so a comparison with == Undefined would be false for every
    /// value.
    /// </summary>
    public static bool IsUndefined(float value) => float.IsNaN(value);

    /// <summary>
    /// Decided by the unit alone; the number in the value is not looked at.
    /// </summary>
    public static bool IsUndefined(TesselValue value) => value.Unit == TesselUnit.Undefined;
}
