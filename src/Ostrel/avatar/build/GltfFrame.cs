using System.Numerics;

namespace Ostrel.Avatar;

/// <summary>
/// The change between glTF's right-handed frame and the engine's left-handed one: x is negated. It is its own inverse,
/// so the same functions write and read.
/// </summary>
public static class GltfFrame
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 value) => new(-value.X, value.Y, value.Z);

    public static Quaternion Rotation(Quaternion value) => new(value.X, -value.Y, -value.Z, value.W);

    public static Matrix4x4 Matrix(Matrix4x4 value) => Mirror * value * Mirror;

    /// <summary>Mirroring turns a triangle's winding around; swapping two corners turns it back.</summary>
    public static int[] FlipWinding(IReadOnlyList<int> triangles)
    {
        var flipped = new int[triangles.Count];
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            flipped[i] = triangles[i];
            flipped[i + 1] = triangles[i + 2];
            flipped[i + 2] = triangles[i + 1];
        }

        return flipped;
    }
}
