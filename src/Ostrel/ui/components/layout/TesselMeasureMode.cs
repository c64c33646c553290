namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslMeasureMode</c>).</summary>
public enum TesselMeasureMode
{
    Undefined = 0,
    Exactly = 1,
    AtMost = 2,
}
