using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Renderer access shared by the part controllers.</summary>
internal static class PartRenderers
{
    /// <summary>The renderer's own copy of material <paramref name="index"/>; an empty renderer field takes the node's own renderer.</summary>
    public static Material? OwnMaterial(Component owner, ref SkinnedMeshRenderer? renderer, int index)
    {
        if (!EngineObject.IsAlive(renderer))
        {
            renderer = owner.GetComponent<SkinnedMeshRenderer>();
        }

        if (renderer is null || index >= renderer.MaterialCount)
        {
            return null;
        }

        return index == 0 ? renderer.Material : renderer.Materials[index];
    }

    public static void SetWeight(SkinnedMeshRenderer? renderer, int index, float weight)
    {
        if (index >= 0 && EngineObject.IsAlive(renderer) && renderer.GetBlendShapeWeight(index) != weight)
        {
            renderer.SetBlendShapeWeight(index, weight);
        }
    }
}
