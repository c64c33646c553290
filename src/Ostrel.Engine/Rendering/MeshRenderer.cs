/*
 * Gives the frame renderer the shared mesh of the filter on the same node, paired with the node's
 * world matrix. Bounds and drawing both reach the mesh through one cached filter lookup, and
 * neither makes a mesh when the filter has none.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Draws the mesh of its node's <see cref="MeshFilter"/> where the node is.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? cachedFilter;

    /// <summary>The mesh's bounds in world space.</summary>
    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = Filter?.SharedMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal MeshFilter? Filter
    {
        get
        {
            // The lookup is repeated once the cached filter is no longer alive, and on each access
            // while none is found.
            if (!EngineObject.IsAlive(cachedFilter))
            {
                cachedFilter = GetComponent<MeshFilter>();
            }

            return cachedFilter;
        }
    }

    internal override bool TryGetDrawMesh(out Mesh mesh, out Matrix4x4 localToWorld)
    {
        Mesh? shared = Filter?.SharedMesh;
        if (shared is null || shared.IsDestroyed)
        {
            mesh = null!;
            localToWorld = default;
            return false;
        }

        mesh = shared;
        localToWorld = Transform.LocalToWorldMatrix;
        return true;
    }
}
