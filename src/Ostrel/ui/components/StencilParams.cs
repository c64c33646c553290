namespace Ostrel.UI.Components;

/// <summary>Stencil parameters of an element's material variants; an absent value means no stencil.</summary>
public readonly record struct StencilParams(float stencilId, StencilCompareFunction stencilComp, StencilOperation stencilOp);
