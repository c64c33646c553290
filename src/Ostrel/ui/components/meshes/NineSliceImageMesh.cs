using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// An image mesh whose corners keep their size while it stretches: a 4 × 4 grid of vertices with fixed outer bands
/// and a stretching centre, textured from a slice rect of the texture. Vertex index = 4 × row + column, rows
/// bottom to top, columns left to right.
/// </summary>
public class NineSliceImageMesh : ImageMesh
{
    public const int NUM_VERTICES = 16;
    public new const string MESH_NAME = "NineSliceImageMesh";

    public static readonly int[] TRIANGLES = BuildTriangles();

    private Rect sliceRect = new(0.5f, 0.5f, 0f, 0f);
    private Vector2 border;

    public Rect GetSlice() => sliceRect;

    public void SetSlice(Rect newSliceRect)
    {
        if (newSliceRect == sliceRect)
        {
            return;
        }
        sliceRect = newSliceRect;
        UpdateMeshUv();
        shouldRebuildMesh = true;
    }

    public Vector2 GetBorder() => border;

    /// <summary>Takes effect at the next vertex rebuild (a change of the rect's size delta or lower-left anchor).</summary>
    public void SetBorder(Vector2 newBorder)
    {
        border = newBorder;
    }

    protected override int GetNumVertices() => NUM_VERTICES;

    protected override int[] GetTriangles() => TRIANGLES;

    protected override string GetMeshName() => MESH_NAME;

    protected override void UpdateMeshVertices()
    {
        Vector2 s = sizeDelta;
        Vector2 a = anchorMin;
        Vector2 b = border;
        float ox = a.X * s.X;
        float oy = a.Y * s.Y;
        float right = s.X - ox;
        float top = s.Y - oy;
        float cx = (ox + right) * 0.5f - ox;
        float cy = (oy + top) * 0.5f - oy;
        Span<float> columns = stackalloc float[] { -ox, MathF.Min(b.X - ox, cx), MathF.Max(right - b.X, cx), right };
        Span<float> rows = stackalloc float[] { -oy, MathF.Min(b.Y - oy, cy), MathF.Max(top - b.Y, cy), top };
        if (meshVertices.Length != NUM_VERTICES)
        {
            meshVertices = new Vector3[NUM_VERTICES];
        }
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                meshVertices[4 * r + c] = new Vector3(columns[c], rows[r], 0f);
            }
        }
    }

    protected override void UpdateMeshUv()
    {
        Span<float> us = stackalloc float[] { uvRect.XMin, sliceRect.XMin, sliceRect.XMax, uvRect.XMax };
        Span<float> vs = stackalloc float[] { uvRect.YMin, sliceRect.YMin, sliceRect.YMax, uvRect.YMax };
        if (meshUv.Length != NUM_VERTICES)
        {
            meshUv = new Vector2[NUM_VERTICES];
        }
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                meshUv[4 * r + c] = new Vector2(us[c], vs[r]);
            }
        }
    }

    private static int[] BuildTriangles()
    {
        var indices = new int[54];
        int n = 0;
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                int v = 4 * r + c;
                indices[n++] = v + 1;
                indices[n++] = v;
                indices[n++] = v + 5;
                indices[n++] = v + 5;
                indices[n++] = v;
                indices[n++] = v + 4;
            }
        }
        return indices;
    }
}
