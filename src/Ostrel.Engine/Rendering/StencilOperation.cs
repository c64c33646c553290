namespace Ostrel.Engine;

/// <summary>What a passing stencil test does to the stencil buffer, in the numeric codes materials carry.</summary>
public enum StencilOperation
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}
