using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// Maps between the flat layout of panels and the vertical cylinder the curving shader bends them onto:
/// flat x is arc length along the cylinder, flat y is height and flat z is distance from the axis.
/// </summary>
public static class CurvingMath
{
    /// <summary>The smallest squared segment length <see cref="FindLineSegCircleIntersections"/> accepts.</summary>
    public const float EPSILON = 1e-7f;

    private const float DegreesPerRadian = 57.29578f;
    private const float RadiansPerDegree = 0.017453292f;

    // Scratch for the per-frame gaze ray; one per thread so concurrent callers cannot corrupt each other.
    [ThreadStatic]
    private static List<Vector2>? intersections;

    /// <summary>
    /// Places a flat point on the cylinder of radius p.z, scaling its height by p.z / radius so it keeps its
    /// angular size at any depth. The same bend the "CURVING_ON" vertex shader applies.
    /// </summary>
    public static Vector3 TransformVertex(Vector3 p, float radius)
    {
        float angle = p.X / radius;
        return new Vector3(p.Z * MathF.Sin(angle), p.Y * (p.Z / radius), p.Z * MathF.Cos(angle));
    }

    /// <summary>Euler angles in degrees of the rotation that faces the point on the cylinder toward the axis.</summary>
    public static Vector3 GetRotationAt(Vector3 p, float radius) => new(0f, p.X / radius * DegreesPerRadian, 0f);

    /// <summary>The arc length of a central angle given in degrees.</summary>
    public static float GetOffsetXFromCentralAngle(float angleInDeg, float radius) => angleInDeg * RadiansPerDegree * radius;

    public static float GetCurvedObjectScaleAtDepth(float zDepth, float radius) => zDepth / radius;

    /// <summary>
    /// Turns a ray aimed at the bent picture into a ray in flat layout space that looks straight (+z) at the
    /// spot of the flat layout the viewer sees where the ray meets the cylinder. A vertical ray maps to the
    /// up ray at the origin; a ray that never meets the cylinder comes back unchanged.
    /// </summary>
    public static Ray InverseTransformRay(Ray ray, float radius)
    {
        Vector3 origin = ray.Origin;
        Vector3 direction = ray.Direction;
        var origin2 = new Vector2(origin.X, origin.Z);
        var direction2 = new Vector2(direction.X, direction.Z);
        float groundLength = direction2.Length();
        if (groundLength < float.Epsilon)
        {
            return new Ray(Vector3.Zero, Vector3.UnitY);
        }

        Vector2 point2 = origin2 + direction2 / groundLength * (radius * 2f);
        var hits = intersections ??= new List<Vector2>(2);
        FindLineSegCircleIntersections(Vector2.Zero, radius, origin2, point2, hits);
        if (hits.Count == 0)
        {
            return ray;
        }

        Vector2 hit = hits[0];
        float theta = MathF.Atan2(hit.X, hit.Y);
        float distance = Vector2.Distance(hit, origin2);
        float height = origin.Y + distance * direction.Y / groundLength;
        return new Ray(new Vector3(theta * radius, height, 0f), Vector3.UnitZ);
    }

    /// <summary>
    /// Clears the list, then adds where the segment point1→point2 crosses the circle: the far crossing first,
    /// each only strictly inside the segment. A tangent point is added without a range check.
    /// </summary>
    public static void FindLineSegCircleIntersections(Vector2 circleCenter, float radius, Vector2 point1, Vector2 point2, List<Vector2> intersections)
    {
        intersections.Clear();
        Vector2 d = point2 - point1;
        Vector2 f = point1 - circleCenter;
        float a = Vector2.Dot(d, d);
        if (a <= EPSILON)
        {
            return;
        }
        float b = 2f * Vector2.Dot(f, d);
        float c = Vector2.Dot(f, f) - radius * radius;
        float det = b * b - 4f * a * c;
        if (det < 0f)
        {
            return;
        }
        if (det == 0f)
        {
            intersections.Add(point1 + d * (-b / (2f * a)));
            return;
        }
        float root = MathF.Sqrt(det);
        float t1 = (-b + root) / (2f * a);
        if (t1 > 0f && t1 < 1f)
        {
            intersections.Add(point1 + d * t1);
        }
        float t2 = (-b - root) / (2f * a);
        if (t2 > 0f && t2 < 1f)
        {
            intersections.Add(point1 + d * t2);
        }
    }
}
