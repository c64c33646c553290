using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// A plain mesh under construction in the engine's frame: boxes and quads with vertex colours, one bone per vertex,
/// sub-meshes and named blend shapes. Front faces follow the engine's rule (cross(b − a, c − a) points out).
/// </summary>
public sealed class MeshData
{
    public MeshData(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<Color> Colors { get; } = new();

    public List<Vector2> Uvs { get; } = new();

    /// <summary>The joint moving each vertex, or −1 for a mesh without a skin.</summary>
    public List<int> Bones { get; } = new();

    public List<List<int>> SubMeshes { get; } = [new()];

    public List<(string Name, Vector3[] Deltas)> Shapes { get; } = new();

    public bool IsSkinned => Bones.Any(b => b >= 0);

    /// <summary>Adds a box; returns the index of its first vertex (24 vertices, four per face).</summary>
    public int AddBox(Vector3 center, Vector3 size, Color color, int bone = -1, int subMesh = 0)
    {
        int first = Positions.Count;
        Vector3 half = size / 2f;
        foreach (Vector3 normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Vector3 u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(normal, u);
            AddQuad(center + normal * half, u * Vector3.Dot(u, half), v * MathF.Abs(Vector3.Dot(v, half)), normal, color, bone, subMesh);
        }

        return first;
    }

    /// <summary>Adds a quad facing <paramref name="normal"/> with half extents along <paramref name="u"/> and <paramref name="v"/>.</summary>
    public int AddQuad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, Color color, int bone = -1, int subMesh = 0)
    {
        int first = Positions.Count;
        Vector3[] corners = [center - u - v, center - u + v, center + u + v, center + u - v];
        Vector2[] uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        for (int i = 0; i < 4; i++)
        {
            Positions.Add(corners[i]);
            Normals.Add(normal);
            Colors.Add(color);
            Uvs.Add(uvs[i]);
            Bones.Add(bone);
        }

        bool outward = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), normal) > 0f;
        int[] order = outward ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        while (SubMeshes.Count <= subMesh)
        {
            SubMeshes.Add(new List<int>());
        }

        SubMeshes[subMesh].AddRange(order.Select(o => first + o));
        return first;
    }

    /// <summary>Adds a blend shape that moves the vertices [first, first + count) by <paramref name="delta"/>.</summary>
    public void AddShape(string name, int first, int count, Vector3 delta)
    {
        var deltas = new Vector3[Positions.Count];
        for (int i = first; i < first + count && i < deltas.Length; i++)
        {
            deltas[i] = delta;
        }

        Shapes.Add((name, deltas));
    }

    /// <summary>Adds a blend shape that scales the vertices [first, first + count) about <paramref name="pivot"/>.</summary>
    public void AddScaleShape(string name, int first, int count, Vector3 pivot, Vector3 scale)
    {
        var deltas = new Vector3[Positions.Count];
        for (int i = first; i < first + count && i < deltas.Length; i++)
        {
            deltas[i] = (Positions[i] - pivot) * (scale - Vector3.One);
        }

        Shapes.Add((name, deltas));
    }

    /// <summary>The same data as an engine mesh (sub-meshes, bone weights, blend shapes; no bind poses).</summary>
    public Mesh ToMesh()
    {
        var mesh = new Mesh { Name = Name };
        mesh.SetVertices(Positions.ToArray());
        mesh.SetNormals(Normals.ToArray());
        mesh.SetColors(Colors.ToArray());
        mesh.SetUVs(0, Uvs.ToArray());
        mesh.SubMeshCount = SubMeshes.Count;
        for (int s = 0; s < SubMeshes.Count; s++)
        {
            mesh.SetIndices(SubMeshes[s].ToArray(), MeshTopology.Triangles, s);
        }

        if (IsSkinned)
        {
            mesh.BoneWeights = Bones.Select(b => BoneWeight.Single(Math.Max(b, 0))).ToArray();
        }

        foreach ((string name, Vector3[] deltas) in Shapes)
        {
            mesh.AddBlendShapeFrame(name, 100f, deltas);
        }

        return mesh;
    }
}
