namespace Ostrel.Tessel;

/// <summary>Text direction of a node; Inherit takes the parent's.</summary>
public enum TslDirection
{
    Inherit = 0,
    LTR = 1,
    RTL = 2,
}
