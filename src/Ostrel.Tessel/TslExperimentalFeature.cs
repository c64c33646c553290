namespace Ostrel.Tessel;

/// <summary>Optional behaviours switched per configuration.</summary>
public enum TslExperimentalFeature
{
    Rounding = 0,
    WebFlexBasis = 1,
    MinFlexFix = 2,
}
