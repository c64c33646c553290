using System.Numerics;

namespace Ostrel.Engine.Tests;

internal static class TestMeshes
{
    /// <summary>A unit quad around the origin in the xy plane, facing -z (towards a viewer at the origin looking +z).</summary>
    public static Mesh Quad(float z = 0f)
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.SetVertices(new Vector3[] { new(-0.5f, -0.5f, z), new(-0.5f, 0.5f, z), new(0.5f, -0.5f, z), new(0.5f, 0.5f, z) });
        mesh.Triangles = [0, 1, 3, 0, 3, 2];
        return mesh;
    }
}
