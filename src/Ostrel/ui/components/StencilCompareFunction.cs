namespace Ostrel.UI.Components;

/// <summary>The graphics stencil compare function, in the shader's numeric codes.</summary>
public enum StencilCompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
