/*
 * Holds one blend shape's delta arrays, sized by the constructor and zero until a caller fills
 * them.
 */
using System.Numerics;

namespace Ostrel.Avatar;

/// <summary>One blend shape's per-vertex deltas.</summary>
public sealed class BlendShapeData
{
    public string? name;
    public float weight = 100f;
    public int vertexCount;
    public Vector3[]? deltaVertices;
    public Vector3[]? deltaNormals;
    public Vector3[]? deltaTangents;

    public BlendShapeData(int inVertexCount, bool isVertexOnly)
    {
        vertexCount = inVertexCount;
        if (inVertexCount <= 0)
        {
            // With no vertices all three arrays stay null; with isVertexOnly just normals and
            // tangents do, so readers must check before indexing.
            return;
        }

        deltaVertices = new Vector3[inVertexCount];
        if (!isVertexOnly)
        {
            deltaNormals = new Vector3[inVertexCount];
            deltaTangents = new Vector3[inVertexCount];
        }
    }
}
