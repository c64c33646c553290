using System.Runtime.InteropServices;

namespace Ostrel.UI.Components;

/// <summary>A flex style length: a number and its unit. NaN means undefined.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct TesselValue : IEquatable<TesselValue>
{
    private readonly float value;
    private readonly TesselUnit unit;

    public TesselValue(float value, TesselUnit unit)
    {
        this.value = value;
        this.unit = unit;
    }

    public float Value => value;

    public TesselUnit Unit => unit;

    public static TesselValue Point(float value) => float.IsNaN(value) ? new(value, TesselUnit.Undefined) : new(value, TesselUnit.Point);

    public static TesselValue Percent(float value) => float.IsNaN(value) ? new(value, TesselUnit.Undefined) : new(value, TesselUnit.Percent);

    public static TesselValue Undefined() => new(float.NaN, TesselUnit.Undefined);

    public static TesselValue Auto() => new(0f, TesselUnit.Auto);

    public static implicit operator TesselValue(float pointValue) => Point(pointValue);

    public static bool operator ==(TesselValue left, TesselValue right) => left.Equals(right);

    public static bool operator !=(TesselValue left, TesselValue right) => !left.Equals(right);

    /// <summary>Equal units, and equal numbers unless the unit is Undefined (undefined values are all alike).</summary>
    public bool Equals(TesselValue other) => unit == other.unit && (unit == TesselUnit.Undefined || value.Equals(other.value));

    public override bool Equals(object? obj) => obj is TesselValue other && Equals(other);

    // Undefined values are all equal, so they must hash alike whatever number they carry.
    public override int GetHashCode() => ((unit == TesselUnit.Undefined ? float.NaN : value).GetHashCode() * 397) ^ (int)unit;

    public override string ToString() => unit switch
    {
        TesselUnit.Point => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "pt",
        TesselUnit.Percent => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
        TesselUnit.Auto => "auto",
        _ => "undefined",
    };
}
