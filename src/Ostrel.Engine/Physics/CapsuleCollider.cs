/*
 * Turns the capsule into a world-space segment with a radius and answers every query from that
 * form. WorldSegment is rebuilt on each call, so changes to the properties or the transform take
 * effect at the next query. A ray is tested against the segment at its own radius, a swept sphere
 * as a ray against the segment with both radii added.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// A capsule around a local centre along one local axis (0 = x, 1 = y, 2 = z). <see cref="Height"/> includes the
/// two end caps; the radius scales with the larger of the other two axes' scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;

    public override Bounds Bounds
    {
        get
        {
            (Vector3 a, Vector3 b, float radius) = WorldSegment();
            // Boxing the two end points and growing by the radius encloses both end caps and the
            // side between them.
            var bounds = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
            return bounds;
        }
    }

    protected override bool CastRay(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 a, Vector3 b, float radius) = WorldSegment();
        if (!Intersections.RayCapsule(ray.Origin, ray.Direction, a, b, radius, out float t) || t > maxDistance)
        {
            return false;
        }

        Vector3 point = ray.GetPoint(t);
        Vector3 normal = NormalAt(point, a, b, ray);
        hit = new RaycastHit { Point = point, Normal = normal, Distance = t, TriangleIndex = -1 };
        return true;
    }

    protected override bool CastSphere(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 a, Vector3 b, float ownRadius) = WorldSegment();
        float combined = ownRadius + radius;
        // RayCapsule reports no hit from inside, so a sphere that already touches at the start
        // must be caught here.
        if (Intersections.DistanceSquaredToSegment(ray.Origin, a, b) <= combined * combined)
        {
            hit = StartOverlap(ray);
            return true;
        }

        if (!Intersections.RayCapsule(ray.Origin, ray.Direction, a, b, combined, out float t) || t > maxDistance)
        {
            return false;
        }

        Vector3 center = ray.GetPoint(t);
        Vector3 normal = NormalAt(center, a, b, ray);
        // The sphere's centre stops at the combined radius from the segment, so stepping back by
        // the sphere's radius lands on the capsule's surface: with radii 0.5 and 0.25, from 0.75
        // to 0.5.
        hit = new RaycastHit { Point = center - normal * radius, Normal = normal, Distance = t, TriangleIndex = -1 };
        return true;
    }

    /// <summary>
    /// Points from the nearest point of the segment to the given point, which suits both side and
    /// caps; if the two coincide, the normal faces against the ray.
    /// </summary>
    private static Vector3 NormalAt(Vector3 point, Vector3 a, Vector3 b, Ray ray)
    {
        Vector3 offset = point - Intersections.ClosestPointOnSegment(point, a, b);
        return offset.LengthSquared() > 1e-20f ? Vector3.Normalize(offset) : -ray.Direction;
    }

    private (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        // A direction outside 0 to 2 is treated as the y axis.
        int axis = Direction is >= 0 and <= 2 ? Direction : 1;
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        float axisScale = scale[axis];
        float otherScale = axis switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };

        float radius = MathF.Abs(Radius) * otherScale;
        // The caps are part of the height, so the radius comes off each half: height 2 and radius
        // 0.5 at scale 1 leave 0.5 either side of the centre. When the caps use up the whole
        // height this is 0 and the shape is a sphere.
        float halfSegment = MathF.Max(MathF.Abs(Height) * axisScale * 0.5f - radius, 0f);
        Vector3 localAxis = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 worldAxis = Transform.TransformDirection(localAxis);
        Vector3 center = Transform.TransformPoint(Center);
        return (center - worldAxis * halfSegment, center + worldAxis * halfSegment, radius);
    }
}
