/*
 * Answers ray and sphere casts against a sphere and gives its bounding box. Each query works out
 * the world-space centre and radius from the transform again, so this class holds no world values
 * that could go stale. A sphere cast becomes a ray cast against a sphere enlarged by the moving
 * radius.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>A sphere around a local centre; the radius scales with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public override Bounds Bounds
    {
        get
        {
            (Vector3 center, float radius) = WorldSphere();
            return new Bounds(center, new Vector3(radius * 2f));
        }
    }

    protected override bool CastRay(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 center, float radius) = WorldSphere();
        if (!Intersections.RaySphere(ray.Origin, ray.Direction, center, radius, out float t) || t > maxDistance)
        {
            return false;
        }

        Vector3 point = ray.GetPoint(t);
        hit = new RaycastHit { Point = point, Normal = SafeNormal(point - center, ray), Distance = t, TriangleIndex = -1 };
        return true;
    }

    protected override bool CastSphere(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 center, float ownRadius) = WorldSphere();
        float combined = ownRadius + radius;
        // A start within the combined radius, touching included, counts as an overlap and skips
        // the ray test.
        if (Vector3.DistanceSquared(ray.Origin, center) <= combined * combined)
        {
            hit = StartOverlap(ray);
            return true;
        }

        if (!Intersections.RaySphere(ray.Origin, ray.Direction, center, combined, out float t) || t > maxDistance)
        {
            return false;
        }

        Vector3 normal = SafeNormal(ray.GetPoint(t) - center, ray);
        // The point lies on this collider's surface: with radii 1 and 0.5, the centres are 1.5
        // apart but the point is 1 from this centre.
        hit = new RaycastHit { Point = center + normal * ownRadius, Normal = normal, Distance = t, TriangleIndex = -1 };
        return true;
    }

    private (Vector3 Center, float Radius) WorldSphere()
    {
        // Absolute values keep mirrored scales usable: radius 0.5 under scale (1, -3, 2) gives
        // 1.5.
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        return (Transform.TransformPoint(Center), MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }

    /// <summary>
    /// Normalizing a zero offset would give NaN, so tiny offsets use the reversed ray direction.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 offset, Ray ray) =>
        offset.LengthSquared() > 1e-20f ? Vector3.Normalize(offset) : -ray.Direction;
}
