/*
 * Holds the stateless geometry that the colliders build their casts from. The ray tests report the
 * entry into a shape from outside, so callers that care about starting inside must check for
 * overlap first. RayCapsule combines a cylinder test with RaySphere at both ends, and the
 * closest-point methods serve overlap checks and contact normals. The out values are meaningful
 * only when a test returns true.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Ray tests against primitive shapes. Directions are unit length; t is the distance along the ray.</summary>
internal static class Intersections
{
    /// <summary>
    /// Compared with squared lengths, so a segment shorter than about 0.0003 counts as a point.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>First entry of the ray into a sphere; false when the origin is inside or the sphere is missed or behind.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        Vector3 offset = origin - center;
        // Positive when the origin is outside the sphere, zero on its surface.
        float c = offset.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            return false;
        }

        float b = Vector3.Dot(offset, direction);
        // From outside, a ray heading away from the centre cannot reach the sphere.
        if (b > 0f)
        {
            return false;
        }

        float discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }

        // The smaller root is the entry. From 5 units away, straight at a sphere of radius 1: c =
        // 24, b = -5, the discriminant is 1 and t = 4.
        t = -b - MathF.Sqrt(discriminant);
        return t >= 0f;
    }

    /// <summary>Slab test against an axis-aligned box; direction need not be unit. False when the origin is inside.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float t, out int enterAxis, out float enterSign)
    {
        t = 0f;
        enterAxis = -1;
        enterSign = 0f;
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            float low = min[axis];
            float high = max[axis];
            // A ray parallel to this pair of planes is either between them all the way or misses
            // the box; this also avoids dividing by nearly zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < low || o > high)
                {
                    return false;
                }

                continue;
            }

            float inverse = 1f / d;
            float t1 = (low - o) * inverse;
            float t2 = (high - o) * inverse;
            // Entry is through the low face, whose outward normal is negative, unless the ray runs
            // toward negative values and the two distances swap.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            // The ray is inside the box once it has entered all slabs, so the latest entry counts
            // and names the face hit. On a tie the earlier axis is kept.
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // A negative entry means the origin is inside the box or the box is behind it.
        if (tMin < 0f || enterAxis < 0)
        {
            return false;
        }

        t = tMin;
        return true;
    }

    /// <summary>First entry into a capsule (segment a–b, radius r); false when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = 0f;
        if (DistanceSquaredToSegment(origin, a, b) <= radius * radius)
        {
            return false;
        }

        Vector3 axis = b - a;
        float axisLengthSquared = axis.LengthSquared();
        if (axisLengthSquared < Epsilon)
        {
            return RaySphere(origin, direction, a, radius, out t);
        }

        float best = float.PositiveInfinity;
        Vector3 fromA = origin - a;
        float axisDotDir = Vector3.Dot(axis, direction);
        float axisDotFrom = Vector3.Dot(axis, fromA);
        // Nearly zero when the ray runs along the axis; it then cannot enter through the side, and
        // only the caps are tested.
        float qa = axisLengthSquared - axisDotDir * axisDotDir;
        if (qa > Epsilon)
        {
            // Quadratic for the endless cylinder around the axis, multiplied through by the
            // squared axis length to avoid a division. It relies on a unit direction.
            float qb = axisLengthSquared * Vector3.Dot(fromA, direction) - axisDotFrom * axisDotDir;
            float qc = axisLengthSquared * fromA.LengthSquared() - axisDotFrom * axisDotFrom - radius * radius * axisLengthSquared;
            float discriminant = qb * qb - qa * qc;
            if (discriminant >= 0f)
            {
                float candidate = (-qb - MathF.Sqrt(discriminant)) / qa;
                // Position along the axis, scaled so that 0 is at a and the squared axis length is
                // at b; entries beyond either end are left to the caps. For a = (0,-1,0), b =
                // (0,1,0), radius 0.5 and a ray from (-5,0,0) along +x, candidate is 4.5 and along
                // is 2, within 0 to 4.
                float along = axisDotFrom + candidate * axisDotDir;
                if (candidate >= 0f && along >= 0f && along <= axisLengthSquared)
                {
                    best = candidate;
                }
            }
        }

        if (RaySphere(origin, direction, a, radius, out float capA))
        {
            best = MathF.Min(best, capA);
        }

        if (RaySphere(origin, direction, b, radius, out float capB))
        {
            best = MathF.Min(best, capB);
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        t = best;
        return true;
    }

    /// <summary>
    /// Ray against the front of triangle a-b-c (the side the vertices run clockwise on, where cross(b-a, c-a) points);
    /// direction need not be unit.
    /// </summary>
    public static bool RayTriangleFront(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 edge1 = b - a;
        Vector3 edge2 = c - a;
        Vector3 normal = Vector3.Cross(edge1, edge2);
        // Drops triangles seen from behind or exactly edge-on.
        if (Vector3.Dot(direction, normal) >= 0f)
        {
            return false;
        }

        Vector3 p = Vector3.Cross(direction, edge2);
        float determinant = Vector3.Dot(edge1, p);
        if (MathF.Abs(determinant) < 1e-20f)
        {
            return false;
        }

        float inverse = 1f / determinant;
        Vector3 fromA = origin - a;
        // u and v are the weights of b and c at the hit point; it lies in the triangle when
        // neither is negative and their sum is at most 1.
        float u = Vector3.Dot(fromA, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(fromA, edge1);
        float v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(edge2, q) * inverse;
        return t >= 0f;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        Vector3 axis = b - a;
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < Epsilon)
        {
            return a;
        }

        // For a segment from x = 0 to 4 and a point at x = 5, the ratio is 20 / 16 = 1.25, which
        // clamps to 1 and gives b.
        float s = EngineMath.Clamp01(Vector3.Dot(point - a, axis) / lengthSquared);
        return a + axis * s;
    }

    public static float DistanceSquaredToSegment(Vector3 point, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(point, ClosestPointOnSegment(point, a, b));

    /// <summary>Closest point of triangle a-b-c to a point (region tests over vertices, edges and face).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The point lies behind a along both edges, so a is nearest. The tests that follow rely on
        // this order, as each region assumes the earlier ones were ruled out.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        // vc, vb and va are unnormalized weights of c, b and a; one that is zero or less puts the
        // point on or beyond the opposite edge. For a = (0,0,0), b = (4,0,0), c = (0,4,0) and p =
        // (1,-2,0), vc is -128 and the result is a quarter along ab, (1,0,0).
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        // The point projects into the face. The weights add up to the squared length of the face
        // normal, so the triangle must have an area.
        float denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
