using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrel.Tessel;

/// <summary>A style length: a number and its unit. NaN with unit Undefined means "not set".</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct TslValue(float Value, TslUnit Unit)
{
    public static readonly TslValue Undefined = new(float.NaN, TslUnit.Undefined);
    public static readonly TslValue Auto = new(0f, TslUnit.Auto);
    public static readonly TslValue Zero = new(0f, TslUnit.Point);

    public static TslValue Point(float value) => float.IsNaN(value) ? Undefined : new(value, TslUnit.Point);

    public static TslValue Percent(float value) => float.IsNaN(value) ? Undefined : new(value, TslUnit.Percent);

    /// <summary>The largest length the engine computes with: far beyond any screen, yet sums of millions stay finite.</summary>
    public const float MaxLength = 1e30f;

    public bool IsDefined => Unit is TslUnit.Point or TslUnit.Percent;

    /// <summary>The value in points against <paramref name="reference"/>; NaN for Undefined, Auto, or a percentage of an undefined reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Resolve(float reference) => Unit == TslUnit.Point ? Bound(Value) : Unit == TslUnit.Percent ? Bound(OfPercent(Value, reference)) : float.NaN;

    // Scaling last keeps whole results whole (10 % of 400 is 40, not 39.99999); scaling first keeps huge ones finite.
    private static float OfPercent(float percent, float reference)
    {
        float product = percent * reference;
        return float.IsInfinity(product) ? percent * 0.01f * reference : product * 0.01f;
    }

    private static float Bound(float value) => value > MaxLength ? MaxLength : value < -MaxLength ? -MaxLength : value;
}
