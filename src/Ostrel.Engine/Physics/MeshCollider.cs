/*
 * Tests a cast against the mesh's triangles one by one and keeps the nearest front-face hit, after
 * MeshInReach has ruled out casts that miss the world bounds. CastRay moves the ray into local
 * space once and leaves the vertices alone. CastSphere moves the vertices to world space instead,
 * because an uneven scale would turn the sphere into an ellipsoid. SweepTriangle finds the contact
 * with one triangle, and MeshTriangles supplies the corners and the index reported in the hit.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// The triangles of a mesh as a collider. Only front faces are hit: the side a triangle's vertices run clockwise on,
/// the side its rendered face shows to.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            // Without a usable mesh the bounds shrink to a point at the node's position.
            Mesh? mesh = SharedMesh;
            return mesh is null || mesh.IsDestroyed
                ? new Bounds(Transform.Position, Vector3.Zero)
                : Renderer.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    protected override bool CastRay(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Mesh? mesh = MeshInReach(ray, 1e-4f, maxDistance, out Matrix4x4 world);
        // A world matrix without an inverse, such as one with a zero scale, gives no ray hit.
        if (mesh is null || !Matrix4x4.Invert(world, out Matrix4x4 inverse))
        {
            return false;
        }

        // In local space with the direction left unnormalized, the ray parameter is still the world distance, and
        // the facing test gives the same answer as in world space.
        Vector3 localOrigin = Vector3.Transform(ray.Origin, inverse);
        Vector3 localDirection = Vector3.TransformNormal(ray.Direction, inverse);
        float best = float.PositiveInfinity;
        int bestTriangle = -1;
        Vector3 bestNormal = default;
        var triangles = new MeshTriangles(mesh);
        while (triangles.MoveNext())
        {
            Vector3 a = triangles.A, b = triangles.B, c = triangles.C;
            // The strict comparison keeps the earlier triangle when two are equally near, as on a
            // shared edge.
            if (Intersections.RayTriangleFront(localOrigin, localDirection, a, b, c, out float t) && t <= maxDistance && t < best)
            {
                best = t;
                bestTriangle = triangles.Index;
                // Kept in local space and unnormalized; only the winning triangle's normal is
                // converted, after the loop.
                bestNormal = Vector3.Cross(b - a, c - a);
            }
        }

        if (bestTriangle < 0)
        {
            return false;
        }

        // The inverse transpose keeps the normal perpendicular to the surface under uneven scale,
        // and on the front side under a mirroring one.
        Vector3 normal = Vector3.TransformNormal(bestNormal, Matrix4x4.Transpose(inverse));
        hit = new RaycastHit
        {
            Point = ray.GetPoint(best),
            Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -ray.Direction,
            Distance = best,
            TriangleIndex = bestTriangle,
        };
        return true;
    }

    protected override bool CastSphere(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // The sphere can touch the mesh while its centre is still outside the bounds, so the
        // margin has to grow with the radius.
        Mesh? mesh = MeshInReach(ray, 2f * radius + 1e-4f, maxDistance, out Matrix4x4 world);
        if (mesh is null)
        {
            return false;
        }

        // A mirroring scale turns the winding around; swapping two corners keeps the rendered front in front.
        bool mirrored = world.GetDeterminant() < 0f;
        float best = float.PositiveInfinity;
        int bestTriangle = -1;
        Vector3 bestA = default, bestB = default, bestC = default;
        var triangles = new MeshTriangles(mesh);
        while (triangles.MoveNext())
        {
            Vector3 a = Vector3.Transform(triangles.A, world);
            Vector3 b = Vector3.Transform(triangles.B, world);
            Vector3 c = Vector3.Transform(triangles.C, world);
            if (mirrored)
            {
                (b, c) = (c, b);
            }

            if (SweepTriangle(ray, radius, a, b, c, out float t) && t <= maxDistance && t < best)
            {
                best = t;
                bestTriangle = triangles.Index;
                (bestA, bestB, bestC) = (a, b, c);
                // Nothing can be nearer than 0, so the first overlapping triangle ends the search.
                // StartOverlap sets the triangle index to -1, so it is filled in afterwards.
                if (t == 0f)
                {
                    hit = StartOverlap(ray);
                    hit.TriangleIndex = bestTriangle;
                    return true;
                }
            }
        }

        if (bestTriangle < 0)
        {
            return false;
        }

        Vector3 sphereCenter = ray.GetPoint(best);
        // The corners were saved in world space, already swapped for mirroring, so the contact
        // point needs no further transform.
        Vector3 closest = Intersections.ClosestPointOnTriangle(sphereCenter, bestA, bestB, bestC);
        Vector3 offset = sphereCenter - closest;
        hit = new RaycastHit
        {
            Point = closest,
            Normal = offset.LengthSquared() > 1e-20f ? Vector3.Normalize(offset) : -ray.Direction,
            Distance = best,
            TriangleIndex = bestTriangle,
        };
        return true;
    }

    /// <summary>
    /// The mesh, when it has vertices and the ray meets its world bounds, grown by <paramref name="margin"/>, within
    /// <paramref name="maxDistance"/>; else null.
    /// </summary>
    private Mesh? MeshInReach(Ray ray, float margin, float maxDistance, out Matrix4x4 world)
    {
        // Set before any early return, since the out matrix must be assigned even when there is no
        // mesh to test.
        world = Transform.LocalToWorldMatrix;
        Mesh? mesh = SharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return null;
        }

        Bounds bounds = Renderer.TransformBounds(mesh.Bounds, world);
        bounds.Expand(margin);
        if (!bounds.IntersectRay(ray, out float boundsDistance) || boundsDistance > maxDistance)
        {
            return null;
        }

        return mesh;
    }

    /// <summary>First contact of a sphere moving along the ray with the front of a triangle.</summary>
    private static bool SweepTriangle(Ray ray, float radius, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 faceNormal = Vector3.Cross(b - a, c - a);
        // Skips triangles with almost no area, which have no usable normal, and sweeps that run
        // along the face or come from behind it.
        if (faceNormal.LengthSquared() < 1e-20f || Vector3.Dot(ray.Direction, faceNormal) >= 0f)
        {
            return false;
        }

        Vector3 unitNormal = Vector3.Normalize(faceNormal);
        // Overlap counts only when the sphere's centre is on the front side or in the plane. It is
        // tested before the sweep because RayCapsule reports nothing from inside; t is still 0
        // here.
        if (Vector3.Dot(ray.Origin - a, unitNormal) >= 0f &&
            Vector3.DistanceSquared(ray.Origin, Intersections.ClosestPointOnTriangle(ray.Origin, a, b, c)) <= radius * radius)
        {
            return true;
        }

        float best = float.PositiveInfinity;
        // The sphere touches the face when its centre is one radius above it, so the centre's path
        // is tested against the raised triangle. With radius 0.5 and a centre 3 above the face
        // moving straight down, contact comes at 2.5.
        Vector3 lift = unitNormal * radius;
        if (Intersections.RayTriangleFront(ray.Origin, ray.Direction, a + lift, b + lift, c + lift, out float face))
        {
            best = face;
        }

        // Capsules around the three edges catch contacts the raised face misses, and their round
        // ends cover the corners. The smallest distance is the first contact.
        if (Intersections.RayCapsule(ray.Origin, ray.Direction, a, b, radius, out float edge))
        {
            best = MathF.Min(best, edge);
        }

        if (Intersections.RayCapsule(ray.Origin, ray.Direction, b, c, radius, out edge))
        {
            best = MathF.Min(best, edge);
        }

        if (Intersections.RayCapsule(ray.Origin, ray.Direction, c, a, radius, out edge))
        {
            best = MathF.Min(best, edge);
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        t = best;
        return true;
    }
}
