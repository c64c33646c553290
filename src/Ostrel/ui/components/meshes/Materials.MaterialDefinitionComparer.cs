using System.Runtime.CompilerServices;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class Materials
{
    /// <summary>
    /// Definitions are equal for the same base material, queue, curving and modifier, and either no stencil on
    /// both or stencils with equal comparison and operation and approximately equal ids.
    /// </summary>
    public sealed class MaterialDefinitionComparer : IEqualityComparer<MaterialDefinition>
    {
        public static readonly MaterialDefinitionComparer Instance = new();

        public bool Equals(MaterialDefinition x, MaterialDefinition y)
        {
            if (!ReferenceEquals(x.baseMaterial, y.baseMaterial)
                || x.baseRenderQueue != y.baseRenderQueue
                || x.isCurved != y.isCurved
                || x.modifier != y.modifier
                || x.stencilParams.HasValue != y.stencilParams.HasValue)
            {
                return false;
            }
            if (x.stencilParams is not { } a || y.stencilParams is not { } b)
            {
                return true;
            }
            return a.stencilComp == b.stencilComp
                && a.stencilOp == b.stencilOp
                && EngineMath.Approximately(a.stencilId, b.stencilId);
        }

        // The stencil id compares with a tolerance, so it stays out of the hash; everything else must match exactly.
        public int GetHashCode(MaterialDefinition definition)
        {
            int stencil = definition.stencilParams is { } s ? 1 + (int)s.stencilComp * 16 + (int)s.stencilOp : 0;
            return HashCode.Combine(
                RuntimeHelpers.GetHashCode(definition.baseMaterial),
                definition.baseRenderQueue,
                stencil,
                definition.isCurved,
                definition.modifier);
        }
    }
}
