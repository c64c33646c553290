using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Walks the triangles of a mesh's triangle sub-meshes in order, in local space. <see cref="Index"/> numbers them
/// across those sub-meshes, the way a hit reports its triangle; sub-meshes of other topologies are passed over.
/// </summary>
internal ref struct MeshTriangles
{
    private readonly Mesh mesh;
    private readonly ReadOnlySpan<Vector3> vertices;
    private ReadOnlySpan<int> indices;
    private int subMesh;
    private int next;
    private int current;
    private int triangleBase;

    public MeshTriangles(Mesh mesh)
    {
        this.mesh = mesh;
        vertices = mesh.VertexData;
        indices = ReadOnlySpan<int>.Empty;
        subMesh = -1;
    }

    public readonly int Index => triangleBase + current / 3;

    public readonly Vector3 A => vertices[indices[current]];

    public readonly Vector3 B => vertices[indices[current + 1]];

    public readonly Vector3 C => vertices[indices[current + 2]];

    public bool MoveNext()
    {
        while (next + 2 >= indices.Length)
        {
            triangleBase += indices.Length / 3;
            do
            {
                if (++subMesh >= mesh.SubMeshCount)
                {
                    return false;
                }
            }
            while (mesh.GetTopology(subMesh) != MeshTopology.Triangles);

            indices = mesh.GetIndexSpan(subMesh);
            next = 0;
        }

        current = next;
        next += 3;
        return true;
    }
}
