using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class Materials
{
    /// <summary>What a material variant is made from; the key of the variant cache.</summary>
    public readonly record struct MaterialDefinition(
        Material baseMaterial,
        int baseRenderQueue,
        StencilParams? stencilParams,
        bool isCurved,
        MaterialModifier modifier);
}
