namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslPositionType</c>).</summary>
public enum TesselPositionType
{
    Relative = 0,
    Absolute = 1,
}
