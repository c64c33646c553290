/*
 * Checks that a mesh keeps its vertices, channels, indices, bounds and sub-mesh ranges consistent
 * with one another. Vertices are set first because the other channels and the indices are checked
 * against the vertex count. Input that does not fit is dropped without an exception, so the tests
 * read the mesh back to see that the earlier data survived.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests;

public class MeshTests
{
    private static readonly Vector3[] Quad = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0)];

    [Fact]
    public void ChannelsIndicesAndBoundsFollowTheVertices()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Quad);
        // The element type sets the channel's dimension: Vector2 gives 2, Vector4 gives 4.
        mesh.SetUVs(0, new[] { new Vector2(0, 0), new(0, 1), new(1, 0), new(1, 1) });
        mesh.SetUVs(3, new[] { new Vector4(1, 2, 3, 4), new(1, 2, 3, 4), new(1, 2, 3, 4), new(1, 2, 3, 4) });
        mesh.SetColors(new[] { Color.Red, Color.Red, Color.Red, Color.Red });
        mesh.Triangles = [0, 1, 3, 0, 3, 2];

        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.GetUvDimension(0));
        Assert.Equal(4, mesh.GetUvDimension(3));
        Assert.Equal(new Vector4(1, 2, 3, 4), mesh.UvData(3)[2]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(1f, 1f, 0f), mesh.Bounds.Size);
        Assert.True(mesh.IsChanged);

        mesh.ClearChanged();
        int version = mesh.Version;
        // Replacing the positions alone must refresh the bounds, from a size of 1 to 2, and raise
        // both change signals.
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(0, 2, 0), new(2, 0, 0), new(2, 2, 0) });
        Assert.True(mesh.IsChanged);
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(2f, 2f, 0f), mesh.Bounds.Size);
    }

    [Fact]
    public void BadInputIsRefusedAndLeavesTheMeshAsItWas()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Quad);
        mesh.Triangles = [0, 1, 3];

        // Four refusals in turn: index 4 is past the last vertex, 3; two indices make no whole
        // triangle; one colour cannot cover four vertices; and two vertices would leave index 3
        // dangling.
        mesh.Triangles = [0, 1, 4];
        mesh.SetTriangles(new[] { 0, 1 }, 0);
        mesh.SetColors(new[] { Color.Red });
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(1, 0, 0) });

        Assert.Equal([0, 1, 3], mesh.Triangles);
        Assert.Empty(mesh.ColorData.ToArray());
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnIndexRanges()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Quad);
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 1, 2, 3 }, 2);
        // Filled last on purpose: its six indices push sub-mesh 2 from start 3 to start 3 + 6 = 9.
        mesh.SetTriangles(new[] { 3, 2, 1, 0, 1, 3 }, 1);

        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal([3, 2, 1, 0, 1, 3], mesh.GetTriangles(1));
        Assert.Equal([1, 2, 3], mesh.GetTriangles(2));
        Assert.Equal(new SubMeshDescriptor(9, 3, MeshTopology.Triangles), mesh.GetSubMesh(2));

        // Emptying the middle range closes the gap, so sub-mesh 2 must still find its own indices.
        mesh.SetTriangles(ReadOnlySpan<int>.Empty, 1);
        Assert.Equal([1, 2, 3], mesh.GetTriangles(2));
        Assert.Equal([0, 1, 2, 1, 2, 3], mesh.Triangles);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
    }
}
