/*
 * Answers ray and sphere casts against an oriented box by moving the cast into a frame where the
 * box is axis-aligned. CastRay uses the full inverse world matrix, scale included, and needs one
 * slab test. CastSphere undoes only rotation and position, then takes the earliest entry into a
 * set of boxes and capsules that together form the box rounded by the sphere's radius. Both turn
 * their result back to world space, and the base class fills in the hit's collider.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>A box around a local centre with a local size, turned and scaled with its node.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds =>
        Renderer.TransformBounds(new Bounds(Center, Vector3.Abs(Size)), Transform.LocalToWorldMatrix);

    protected override bool CastRay(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        // A scale of zero on some axis leaves the matrix without an inverse, and such a box is not
        // hit by rays.
        if (!Matrix4x4.Invert(world, out Matrix4x4 inverse))
        {
            return false;
        }

        // In local space with the direction left unnormalized, the ray parameter is still the world distance.
        Vector3 localOrigin = Vector3.Transform(ray.Origin, inverse);
        Vector3 localDirection = Vector3.TransformNormal(ray.Direction, inverse);
        // A negative size is taken by its magnitude, so the minimum corner passed to RayBox stays
        // below the maximum.
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        if (!Intersections.RayBox(localOrigin, localDirection, Center - half, Center + half, out float t, out int axis, out float sign) ||
            t > maxDistance)
        {
            return false;
        }

        Vector3 localNormal = Vector3.Zero;
        localNormal[axis] = sign;
        // Normals go through the inverse transpose, which keeps them perpendicular to the face
        // under uneven scale; the result is not unit length, hence the normalizing below.
        Vector3 normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse));
        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -ray.Direction,
            Distance = t,
            TriangleIndex = -1,
        };
        return true;
    }

    protected override bool CastSphere(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;

        // The sweep works in the box's frame without scale, so the sphere stays a sphere.
        Quaternion rotation = Transform.Rotation;
        Quaternion inverseRotation = Quaternion.Inverse(rotation);
        Vector3 center = Transform.TransformPoint(Center);
        Vector3 half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        Vector3 origin = Vector3.Transform(ray.Origin - center, inverseRotation);
        Vector3 direction = Vector3.Transform(ray.Direction, inverseRotation);

        // This has to come before the sweep, because RayBox and RayCapsule report no hit when the
        // origin is already inside them.
        if (Vector3.DistanceSquared(origin, Vector3.Clamp(origin, -half, half)) <= radius * radius)
        {
            hit = StartOverlap(ray);
            return true;
        }

        // Growing the box along one axis at a time covers contacts with its faces. With half size
        // 1 and radius 0.5, the x pass spans -1.5 to 1.5 in x but only -1 to 1 in y and z.
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 grow = Vector3.Zero;
            grow[axis] = radius;
            if (Intersections.RayBox(origin, direction, -half - grow, half + grow, out float t, out _, out _))
            {
                best = MathF.Min(best, t);
            }
        }

        // Capsules around the twelve edges, four along each axis, cover contacts with edges and
        // corners. The two bits of corner choose the side on the other two axes.
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3;
            int v = (axis + 2) % 3;
            for (int corner = 0; corner < 4; corner++)
            {
                Vector3 a = Vector3.Zero;
                a[u] = (corner & 1) == 0 ? -half[u] : half[u];
                a[v] = (corner & 2) == 0 ? -half[v] : half[v];
                Vector3 b = a;
                a[axis] = -half[axis];
                b[axis] = half[axis];
                if (Intersections.RayCapsule(origin, direction, a, b, radius, out float t))
                {
                    best = MathF.Min(best, t);
                }
            }
        }

        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            return false;
        }

        Vector3 sphereCenter = origin + direction * best;
        // Clamping the sphere's centre to the box gives the contact point, and the line from there
        // to the centre gives the normal.
        Vector3 closest = Vector3.Clamp(sphereCenter, -half, half);
        Vector3 offset = sphereCenter - closest;
        Vector3 localNormal = offset.LengthSquared() > 1e-20f ? Vector3.Normalize(offset) : -direction;
        hit = new RaycastHit
        {
            Point = center + Vector3.Transform(closest, rotation),
            Normal = Vector3.Transform(localNormal, rotation),
            Distance = best,
            TriangleIndex = -1,
        };
        return true;
    }
}
