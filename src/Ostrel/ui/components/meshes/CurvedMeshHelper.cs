using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// Flat grid meshes with enough vertices for the curving shader to bend, and bending of vertices on the
/// processor for meshes that are curved outright. The overloads taking a result array reuse it when it has
/// the needed length, so a grid of unchanged size can be rebuilt every frame without allocating.
/// </summary>
public static class CurvedMeshHelper
{
    /// <summary>
    /// (sx+1)·(sy+1) vertices over the rectangle at z = 0; column i, row j has index i·(sy+1)+j.
    /// </summary>
    public static Vector3[] CreateRectMeshVertices(int sx, int sy, Rect boundRect) => CreateRectMeshVertices(sx, sy, boundRect, null);

    public static Vector3[] CreateRectMeshVertices(int sx, int sy, Rect boundRect, Vector3[]? result) =>
        FillGrid<Vector3, VertexPoint>(sx, sy, boundRect, result);

    /// <summary>The same grid as texture coordinates over the rectangle, same indexing.</summary>
    public static Vector2[] CreateRectMeshUvs(int sx, int sy, Rect uvRect) => CreateRectMeshUvs(sx, sy, uvRect, null);

    public static Vector2[] CreateRectMeshUvs(int sx, int sy, Rect uvRect, Vector2[]? result) =>
        FillGrid<Vector2, UvPoint>(sx, sy, uvRect, result);

    /// <summary>Two triangles per cell, cells column by column.</summary>
    public static int[] CreateRectMeshTriangles(int sx, int sy) => CreateRectMeshTriangles(sx, sy, null);

    public static int[] CreateRectMeshTriangles(int sx, int sy, int[]? result)
    {
        result = Reuse(result, sx * sy * 6);
        int rows = sy + 1;
        int index = 0;
        for (int i = 0; i < sx; i++)
        {
            for (int j = 0; j < sy; j++)
            {
                int a = j + rows * i;
                int b = j + rows * (i + 1);
                result[index++] = a;
                result[index++] = a + 1;
                result[index++] = b + 1;
                result[index++] = a;
                result[index++] = b + 1;
                result[index++] = b;
            }
        }
        return result;
    }

    /// <summary>
    /// Bends the vertices in place around the centre column of the rectangle: the centre stays at z = 0 and
    /// the edges come toward the viewer, every vertex at the radius from an axis that lies radius in front of
    /// the panel. False, with nothing changed, for a radius below the float epsilon.
    /// </summary>
    public static bool BendMeshVerticesGivenRadius(Span<Vector3> vertices, float radius, Rect boundRect)
    {
        if (radius < float.Epsilon)
        {
            return false;
        }
        float cx = boundRect.Center.X;
        for (int k = 0; k < vertices.Length; k++)
        {
            Vector3 v = vertices[k];
            float a = (v.X - cx) / radius;
            vertices[k] = new Vector3(cx + radius * MathF.Sin(a), v.Y, radius * MathF.Cos(a) - radius);
        }
        return true;
    }

    public static Vector3 BendMeshVertex(Vector3 vertex, float radius) =>
        new(radius * MathF.Sin(vertex.X / radius), vertex.Y, radius * MathF.Cos(vertex.X / radius) - radius);

    public static float ComputeRadius(float theta, float arcLength) => arcLength / theta;

    /// <summary>
    /// The central angle of the arc, at most half a turn: an arc that would wrap further gets a larger
    /// radius instead. An arc of no length has no angle and leaves the radius as it was.
    /// </summary>
    public static float ComputeCentralAngle(ref float radius, float arcLength)
    {
        float theta = EngineMath.Clamp(arcLength / radius, 0f, 3.1415927f);
        if (theta > 0f)
        {
            radius = arcLength / theta;
        }
        return theta;
    }

    private static T[] FillGrid<T, TPoint>(int sx, int sy, Rect rect, T[]? result) where TPoint : IGridPoint<T>
    {
        int rows = sy + 1;
        result = Reuse(result, (sx + 1) * rows);
        float xMin = rect.XMin;
        float yMin = rect.YMin;
        float stepX = rect.Width / sx;
        float stepY = rect.Height / sy;
        for (int i = 0; i <= sx; i++)
        {
            for (int j = 0; j <= sy; j++)
            {
                result[i * rows + j] = TPoint.At(xMin + stepX * i, yMin + stepY * j);
            }
        }
        return result;
    }

    // One grid point as the array's element type; a struct so that the fill specialises without a delegate call.
    private interface IGridPoint<T>
    {
        static abstract T At(float x, float y);
    }

    private readonly struct VertexPoint : IGridPoint<Vector3>
    {
        public static Vector3 At(float x, float y) => new(x, y, 0f);
    }

    private readonly struct UvPoint : IGridPoint<Vector2>
    {
        public static Vector2 At(float x, float y) => new(x, y);
    }

    private static T[] Reuse<T>(T[]? result, int length) => result is not null && result.Length == length ? result : new T[length];
}
