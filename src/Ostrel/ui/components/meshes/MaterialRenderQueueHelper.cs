using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Plain copies of a material that differ only in their render queue, made once and kept.</summary>
public static class MaterialRenderQueueHelper
{
    // Materials whose own queue is this keep it whatever queue is asked for.
    private const int FixedRenderQueue = 4000;

    private static readonly Dictionary<Material, Dictionary<int, Material>> copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>Null for no base material; main thread only.</summary>
    public static Material? GetMaterialWithRenderQueue(Material? baseMaterial, int renderQueue)
    {
        if (baseMaterial is null)
        {
            return null;
        }
        if (baseMaterial.RenderQueue == FixedRenderQueue)
        {
            return baseMaterial;
        }
        if (!copies.TryGetValue(baseMaterial, out var byQueue))
        {
            byQueue = new Dictionary<int, Material>();
            copies.Add(baseMaterial, byQueue);
        }
        if (!byQueue.TryGetValue(renderQueue, out Material? copy))
        {
            copy = new Material(baseMaterial)
            {
                Name = baseMaterial.Name + " (RenderQueue " + renderQueue + ")",
                RenderQueue = renderQueue,
            };
            byQueue.Add(renderQueue, copy);
        }
        return copy;
    }
}
