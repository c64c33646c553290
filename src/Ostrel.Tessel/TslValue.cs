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

    public bool IsDefined => Unit is TslUnit.Point or TslUnit.Percent;

    /// <summary>The value in points against <paramref name="reference"/>; NaN for Undefined, Auto, or a percentage of an undefined reference.</summary>
    public float Resolve(float reference) => Unit switch
    {
        TslUnit.Point => Value,
        TslUnit.Percent => Value * reference * 0.01f,
        _ => float.NaN,
    };
}
