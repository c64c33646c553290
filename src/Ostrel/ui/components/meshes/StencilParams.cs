using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>The stencil an element draws with: the mask id, the comparison and the operation when it passes.</summary>
public readonly record struct StencilParams(float stencilId, StencilCompare stencilComp, StencilOperation stencilOp);
