namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslExperimentalFeature</c>).</summary>
public enum TesselExperimentalFeature
{
    Rounding = 0,
    WebFlexBasis = 1,
    MinFlexFix = 2,
}
