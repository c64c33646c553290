using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Ray and sphere casts against the colliders of active nodes. Each collider reports at most one hit, its nearest.
/// Results that list several hits are sorted nearest first. Main thread only.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!IsUsable(ray, maxDistance))
        {
            return false;
        }

        bool found = false;
        List<Collider> colliders = Collider.All.Live();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider collider = colliders[i];
            if (Accepts(collider, layerMask) && collider.Raycast(ray, out RaycastHit candidate, maxDistance) &&
                (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>
    /// Writes up to <c>results.Length</c> hits, one per collider, into the caller's buffer and returns how many;
    /// when there are more hits than room, the nearest are kept. Sorted nearest first. Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsUsable(ray, maxDistance))
        {
            return 0;
        }

        int count = 0;
        List<Collider> colliders = Collider.All.Live();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider collider = colliders[i];
            if (Accepts(collider, layerMask) && collider.Raycast(ray, out RaycastHit hit, maxDistance))
            {
                count = Keep(results, count, hit);
            }
        }

        results.AsSpan(0, count).Sort(ByDistance);
        return count;
    }

    /// <summary>Every hit along the ray, one per collider, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (IsUsable(ray, maxDistance))
        {
            List<Collider> colliders = Collider.All.Live();
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider collider = colliders[i];
                if (Accepts(collider, layerMask) && collider.Raycast(ray, out RaycastHit hit, maxDistance))
                {
                    hits.Add(hit);
                }
            }
        }

        hits.Sort(ByDistance);
        return hits.ToArray();
    }

    /// <summary>
    /// Every collider a sphere of <paramref name="radius"/> touches while it moves along the ray, with the first
    /// contact of each, nearest first. Colliders the sphere overlaps at the start report distance 0, point zero and a
    /// normal against the direction of the sweep.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (IsUsable(ray, maxDistance) && radius >= 0f && float.IsFinite(radius))
        {
            List<Collider> colliders = Collider.All.Live();
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider collider = colliders[i];
                if (Accepts(collider, layerMask) && collider.SphereCast(ray, radius, maxDistance, out RaycastHit hit))
                {
                    hits.Add(hit);
                }
            }
        }

        hits.Sort(ByDistance);
        return hits.ToArray();
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => SphereCastAll(new Ray(origin, direction), radius, maxDistance, layerMask);

    /// <summary>
    /// <see cref="SphereCastAll(Ray, float, float, int)"/> into the caller's buffer: up to <c>results.Length</c> hits,
    /// the nearest kept when there are more, sorted nearest first. Returns how many. Allocates nothing.
    /// </summary>
    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsUsable(ray, maxDistance) || radius < 0f || !float.IsFinite(radius))
        {
            return 0;
        }

        int count = 0;
        List<Collider> colliders = Collider.All.Live();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider collider = colliders[i];
            if (Accepts(collider, layerMask) && collider.SphereCast(ray, radius, maxDistance, out RaycastHit hit))
            {
                count = Keep(results, count, hit);
            }
        }

        results.AsSpan(0, count).Sort(ByDistance);
        return count;
    }

    private static bool IsUsable(Ray ray, float maxDistance) =>
        maxDistance >= 0f && ray.Direction != Vector3.Zero && float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z);

    private static bool Accepts(Collider collider, int layerMask) =>
        collider.IsQueryable && (layerMask & (1 << collider.Node.Layer)) != 0;

    private static int Keep(RaycastHit[] results, int count, in RaycastHit hit)
    {
        if (count < results.Length)
        {
            results[count] = hit;
            return count + 1;
        }

        int farthest = 0;
        for (int i = 1; i < count; i++)
        {
            if (results[i].Distance > results[farthest].Distance)
            {
                farthest = i;
            }
        }

        if (hit.Distance < results[farthest].Distance)
        {
            results[farthest] = hit;
        }

        return count;
    }
}
