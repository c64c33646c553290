namespace Ostrel.Engine;

/// <summary>
/// A shape that physics queries hit. There is no simulation: colliders only answer ray and sphere casts.
/// A disabled collider, or one on an inactive node, is hit by nothing.
/// </summary>
public abstract class Collider : Component
{
    internal static readonly LiveSet<Collider> All = new();

    protected Collider()
    {
        All.Add(this);
    }

    /// <summary>Kept for the app's own use; queries hit triggers like any other collider.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's box in world space.</summary>
    public abstract Bounds Bounds { get; }

    internal bool IsQueryable => !IsDestroyed && Enabled && Node.ActiveInHierarchy;

    /// <summary>Casts a world-space ray against this collider alone (enabled or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!(maxDistance >= 0f) || ray.Direction == System.Numerics.Vector3.Zero || !CastRay(ray, maxDistance, out hit))
        {
            return false;
        }

        hit.Collider = this;
        return true;
    }

    internal bool SphereCast(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        if (!CastSphere(ray, radius, maxDistance, out hit))
        {
            return false;
        }

        hit.Collider = this;
        return true;
    }

    /// <summary>The nearest entry of the ray within <paramref name="maxDistance"/>; the ray's direction is unit length.</summary>
    protected abstract bool CastRay(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The first contact of a sphere swept along the ray; an overlap at the start is a hit at distance 0.</summary>
    protected abstract bool CastSphere(Ray ray, float radius, float maxDistance, out RaycastHit hit);

    protected internal override void OnDestroy()
    {
        All.Remove(this);
    }

    /// <summary>The hit record of a sweep that overlaps the collider where it starts.</summary>
    protected static RaycastHit StartOverlap(Ray ray) => new()
    {
        Point = System.Numerics.Vector3.Zero,
        Normal = -ray.Direction,
        Distance = 0f,
        TriangleIndex = -1,
    };
}
