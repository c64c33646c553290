using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Where a ray or sweep met a collider.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    /// <summary>Index of the triangle hit on a mesh collider, else -1.</summary>
    public int TriangleIndex;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneNode? Node => Collider?.Node;

    public override readonly string ToString() => $"Hit {Collider?.Node.Name} at {Point} ({Distance:F3})";
}
