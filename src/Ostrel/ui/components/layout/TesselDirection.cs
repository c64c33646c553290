namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslDirection</c>).</summary>
public enum TesselDirection
{
    Inherit = 0,
    LTR = 1,
    RTL = 2,
}
