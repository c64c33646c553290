namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslUnit</c>).</summary>
public enum TesselUnit
{
    Undefined = 0,
    Point = 1,
    Percent = 2,
    Auto = 3,
}
