/*
 * Checks the grid builder and the bending maths behind curved panels. Vertices, triangles and uvs
 * are built by separate calls that must agree on one numbering: up a column first, then on to the
 * next column. Bending then rewrites the vertex array in place around a vertical axis, and the
 * last test covers the link between arc length, radius and central angle.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class CurvedMeshHelperTests
{
    [Fact]
    public void GridsIndexColumnsThenRows()
    {
        var rect = Rect.MinMaxRect(-2f, -1f, 2f, 1f);

        // Vertex index is column * (rows + 1) + row, so a single cell has 0 and 1 on its left
        // edge, 2 and 3 on its right, split along the diagonal 0 to 3.
        Assert.Equal([0, 1, 3, 0, 3, 2], CurvedMeshHelper.CreateRectMeshTriangles(1, 1));
        Assert.Equal([new(-2f, -1f, 0f), new(-2f, 1f, 0f), new(2f, -1f, 0f), new(2f, 1f, 0f)], CurvedMeshHelper.CreateRectMeshVertices(1, 1, rect));

        Vector3[] grid = CurvedMeshHelper.CreateRectMeshVertices(4, 1, rect);
        Assert.Equal(10, grid.Length);
        // Five columns of two vertices make ten; column 2, row 1 is index 5, the top of the middle
        // column, at x = 0.
        Assert.Equal(new Vector3(0f, 1f, 0f), grid[2 * 2 + 1]);
        Assert.Equal([0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4], CurvedMeshHelper.CreateRectMeshTriangles(2, 1));

        Vector2[] uvs = CurvedMeshHelper.CreateRectMeshUvs(2, 2, new Rect(0f, 0f, 1f, 1f));
        // Two rows give three vertices per column, so index 5 is column 1 of 2 (u = 0.5) and row 2
        // of 2 (v = 1).
        Assert.Equal(new Vector2(0.5f, 1f), uvs[1 * 3 + 2]);
        Assert.Equal(new Vector2(1f, 0.5f), uvs[2 * 3 + 1]);
    }

    [Fact]
    public void ResultArraysAreReusedOnlyAtTheirLength()
    {
        var rect = new Rect(0f, 0f, 1f, 1f);
        // The lengths fit the calls below exactly: 5 * 2 vertices, 2 cells * 6 indices, 3 * 2 uvs.
        var vertices = new Vector3[10];
        var triangles = new int[12];
        var uvs = new Vector2[6];

        Assert.Same(vertices, CurvedMeshHelper.CreateRectMeshVertices(4, 1, rect, vertices));
        Assert.Same(triangles, CurvedMeshHelper.CreateRectMeshTriangles(2, 1, triangles));
        Assert.Same(uvs, CurvedMeshHelper.CreateRectMeshUvs(2, 1, rect, uvs));
        // Three columns of cells need 8 vertices, so a buffer of 10 is refused although it is
        // large enough.
        Assert.NotSame(vertices, CurvedMeshHelper.CreateRectMeshVertices(3, 1, rect, vertices));
        Assert.Equal(8, CurvedMeshHelper.CreateRectMeshVertices(3, 1, rect, vertices).Length);
    }

    [Fact]
    public void BendingKeepsTheCentreColumnAndBringsEdgesTowardTheViewer()
    {
        var rect = Rect.MinMaxRect(1f, 0f, 5f, 2f);
        const float radius = 4f;
        Vector3[] vertices = CurvedMeshHelper.CreateRectMeshVertices(4, 1, rect);
        // A stray depth shows that bending replaces Z rather than adding to it; otherwise this
        // vertex would miss the circle below.
        vertices[0].Z = 7f;

        Assert.True(CurvedMeshHelper.BendMeshVerticesGivenRadius(vertices, radius, rect));

        AssertClose(new Vector3(3f, 0f, 0f), vertices[4]);
        AssertClose(new Vector3(3f, 2f, 0f), vertices[5]);
        // The axis stands one radius in front of the rect's centre, x = (1 + 5) / 2 = 3, so every
        // bent vertex must lie 4 from it in the XZ plane while Y stays put.
        var axis = new Vector2(3f, -radius);
        for (int k = 0; k < vertices.Length; k++)
        {
            Assert.Equal(radius, Vector2.Distance(axis, new Vector2(vertices[k].X, vertices[k].Z)), 4);
            Assert.Equal(k % 2 == 0 ? 0f : 2f, vertices[k].Y);
        }
        Assert.True(vertices[0].Z < 0f && vertices[8].Z < 0f);
        Assert.Equal(vertices[0].Z, vertices[8].Z, 5);
        // BendMeshVertex bends around x = 0, so the vertex at x = 5 goes in as 2, its offset from
        // the centre, and is moved back by 3.
        AssertClose(CurvedMeshHelper.BendMeshVertex(new Vector3(2f, 2f, 0f), radius) + new Vector3(3f, 0f, 0f), vertices[9]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void BendingWithoutRadiusLeavesVerticesFlat(float radius)
    {
        var rect = new Rect(0f, 0f, 2f, 1f);
        Vector3[] vertices = CurvedMeshHelper.CreateRectMeshVertices(2, 1, rect);
        // Bending works in place, so a copy is needed to compare against.
        Vector3[] before = (Vector3[])vertices.Clone();

        Assert.False(CurvedMeshHelper.BendMeshVerticesGivenRadius(vertices, radius, rect));
        Assert.Equal(before, vertices);
    }

    [Fact]
    public void CentralAngleIsCappedAtHalfATurnByGrowingTheRadius()
    {
        float radius = 10f;
        // An arc of 40 at radius 10 would span 4 radians, more than pi, so the angle stops at pi
        // and the radius passed by ref grows to 40 / pi = 12.732.
        Assert.Equal(3.1415927f, CurvedMeshHelper.ComputeCentralAngle(ref radius, 40f));
        Assert.Equal(12.732f, radius, 3);

        radius = 10f;
        Assert.Equal(0.5f, CurvedMeshHelper.ComputeCentralAngle(ref radius, 5f));
        Assert.Equal(10f, radius, 4);

        // No arc: the radius must not turn into NaN.
        Assert.Equal(0f, CurvedMeshHelper.ComputeCentralAngle(ref radius, 0f));
        Assert.Equal(10f, radius);

        // Radius is arc over angle: 4 / 0.5 = 8.
        Assert.Equal(8f, CurvedMeshHelper.ComputeRadius(0.5f, 4f));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
