using System.Numerics;

namespace Ostrel.Engine;

/// <summary>One sub-mesh to draw with one material, as the frame renderer hands it to the backend.</summary>
public readonly struct DrawItem
{
    public DrawItem(Renderer renderer, Mesh mesh, int subMeshIndex, Material material, MaterialPropertyBlock? propertyBlock,
        Matrix4x4 worldMatrix, int renderQueue, float distance, StencilState stencil, int layer)
    {
        Renderer = renderer;
        Mesh = mesh;
        SubMeshIndex = subMeshIndex;
        Material = material;
        PropertyBlock = propertyBlock;
        WorldMatrix = worldMatrix;
        RenderQueue = renderQueue;
        Distance = distance;
        Stencil = stencil;
        Layer = layer;
    }

    public Renderer Renderer { get; }

    public Mesh Mesh { get; }

    public int SubMeshIndex { get; }

    public Material Material { get; }

    /// <summary>The renderer's overrides, or null; values here win over the material's.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; }

    /// <summary>Local to world, for row vectors (System.Numerics convention).</summary>
    public Matrix4x4 WorldMatrix { get; }

    public int RenderQueue { get; }

    /// <summary>Distance from the camera to the centre of the renderer's world bounds.</summary>
    public float Distance { get; }

    public StencilState Stencil { get; }

    public int Layer { get; }

    public override string ToString() => $"{Renderer.Node.Name}[{SubMeshIndex}] {Material.Name} queue {RenderQueue} at {Distance:F2}";
}
