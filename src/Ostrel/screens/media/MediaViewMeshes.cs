using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// The surfaces media is mapped onto, all seen from inside around the origin: spheres (whole and front half) carry an
/// equirectangular picture, the cube a 3 × 2 face grid, the barrels a band and two caps. UV v runs up.
/// </summary>
public static class MediaViewMeshes
{
    /// <summary>Cells of the 3 × 2 cube grid (column, row from the top) for +x, −x, +y, −y, +z, −z.</summary>
    public static readonly (int Column, int Row)[] CubeCells = [(2, 0), (0, 0), (2, 1), (0, 1), (1, 0), (1, 1)];

    /// <summary>A sphere (or, with halfWidth, the front hemisphere) whose triangles face the centre.</summary>
    public static Mesh InwardSphere(float radius, int columns, int rows, bool half)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        float span = half ? MathF.PI : 2f * MathF.PI;
        float start = half ? -MathF.PI / 2f : -MathF.PI;
        for (int r = 0; r <= rows; r++)
        {
            float v = (float)r / rows;
            float latitude = (v - 0.5f) * MathF.PI;
            for (int c = 0; c <= columns; c++)
            {
                float u = (float)c / columns;
                float longitude = start + u * span;
                // Longitude 0 looks down +z; the middle of the picture is straight ahead.
                positions.Add(radius * new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude)));
                uvs.Add(new Vector2(u, v));
            }
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                indices.AddRange([a, e, b, a, d, e]);
            }
        }
        return Build(half ? "HalfSphere" : "Sphere", positions, uvs, indices);
    }

    /// <summary>A cube of six faces looking inwards, each face mapped to its cell of the 3 × 2 grid.</summary>
    public static Mesh InwardCube(float halfSize)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Vector3[] ups = [Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY];
        for (int face = 0; face < 6; face++)
        {
            Vector3 n = normals[face], up = ups[face];
            // Seen from inside: right is up × n in a left-handed world.
            Vector3 right = Vector3.Cross(up, n);
            (int column, int row) = CubeCells[face];
            AddFace(positions, uvs, indices, n * halfSize, right * halfSize, up * halfSize,
                new Vector2(column / 3f, (1 - row) / 2f), new Vector2(1 / 3f, 1 / 2f));
        }
        return Build("Cube3x2", positions, uvs, indices);
    }

    /// <summary>
    /// A cylinder band mapped to the picture's top two thirds and two caps mapped to the halves of its bottom third;
    /// the CDS barrel puts the caps side by side in the top third and the band below.
    /// </summary>
    public static Mesh InwardBarrel(float radius, int columns, bool cds)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        float bandBottom = cds ? 0f : 1f / 3f, bandTop = cds ? 2f / 3f : 1f;
        float capBottom = cds ? 2f / 3f : 0f, capHeight = 1f / 3f;
        float height = radius;
        for (int c = 0; c <= columns; c++)
        {
            float u = (float)c / columns;
            float angle = -MathF.PI + u * 2f * MathF.PI;
            var ring = new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
            positions.Add(ring + new Vector3(0, -height, 0));
            uvs.Add(new Vector2(u, bandBottom));
            positions.Add(ring + new Vector3(0, height, 0));
            uvs.Add(new Vector2(u, bandTop));
        }
        for (int c = 0; c < columns; c++)
        {
            int a = 2 * c;
            indices.AddRange([a, a + 3, a + 2, a, a + 1, a + 3]);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? height : -height;
            var centre = new Vector2(cap * 0.5f + 0.25f, capBottom + capHeight / 2f);
            int centreIndex = positions.Count;
            positions.Add(new Vector3(0, y, 0));
            uvs.Add(centre);
            for (int c = 0; c <= columns; c++)
            {
                float angle = -MathF.PI + (float)c / columns * 2f * MathF.PI;
                positions.Add(new Vector3(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius));
                uvs.Add(centre + new Vector2(MathF.Sin(angle) * 0.25f, MathF.Cos(angle) * capHeight / 2f * (cap == 0 ? 1 : -1)));
            }
            for (int c = 0; c < columns; c++)
            {
                int a = centreIndex + 1 + c;
                if (cap == 0) indices.AddRange([centreIndex, a, a + 1]);
                else indices.AddRange([centreIndex, a + 1, a]);
            }
        }
        return Build(cds ? "CdsBarrel" : "Barrel", positions, uvs, indices);
    }

    /// <summary>A unit quad facing the viewer (−z), centred on its node.</summary>
    public static Mesh Quad()
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        AddFace(positions, uvs, indices, Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), Vector2.Zero, Vector2.One);
        return Build("MediaQuad", positions, uvs, indices);
    }

    /// <summary>One quad around a centre, spanned by right and up (half extents), uv covering the whole texture.</summary>
    public static Mesh Face(Vector3 centre, Vector3 right, Vector3 up)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        AddFace(positions, uvs, indices, centre, right, up, Vector2.Zero, Vector2.One);
        return Build("Tile", positions, uvs, indices);
    }

    private static void AddFace(List<Vector3> positions, List<Vector2> uvs, List<int> indices, Vector3 centre, Vector3 right, Vector3 up, Vector2 uvOrigin, Vector2 uvSize)
    {
        int first = positions.Count;
        positions.AddRange([centre - right - up, centre - right + up, centre + right + up, centre + right - up]);
        uvs.AddRange([uvOrigin, uvOrigin + new Vector2(0, uvSize.Y), uvOrigin + uvSize, uvOrigin + new Vector2(uvSize.X, 0)]);
        indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    private static Mesh Build(string name, List<Vector3> positions, List<Vector2> uvs, List<int> indices) => new()
    {
        Name = name,
        Vertices = positions.ToArray(),
        Uv = uvs.ToArray(),
        Triangles = indices.ToArray(),
    };
}
