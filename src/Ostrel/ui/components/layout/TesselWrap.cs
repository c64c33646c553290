namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslWrap</c>).</summary>
public enum TesselWrap
{
    NoWrap = 0,
    Wrap = 1,
    WrapReverse = 2,
}
