using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// Casts the pointer ray once per frame, from the tracked remote while one is in use, else from the head camera, and
/// keeps the hits of two passes sorted by distance: curved UI panels (layer 8, cast in their flat layout space) and
/// everything else. Emits no events; the UI system reads the hits after polling.
/// </summary>
public class GazeInputProvider : InputProviderBase
{
    public enum PointerOrigin
    {
        HEAD = 0,
        SHELL_VR_CONTROLLER = 1,
    }

    /// <summary>Orders hits by their distance along the ray.</summary>
    public sealed class RaycastHitDistanceComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    public const float RAYCAST_DISTANCE = 1000f;
    public const int MAX_RAYCAST_HITS = 100;
    public const float CURVING_RADIUS = CurvingShaderHelper.CURVING_RADIUS;
    public const int CURVED_LAYER_MASK = 1 << CurvingShaderHelper.CURVING_OBJECT_LAYER;
    public const int STRAIGHT_LAYER_MASK = -261;

    public static readonly RaycastHitDistanceComparer RAYCAST_HIT_DISTANCE_COMPARER = new();

    // Sorting an array with a comparer object wraps it in a new delegate on every call; a span sort with a kept one does not.
    private static readonly Comparison<RaycastHit> ByDistance = RAYCAST_HIT_DISTANCE_COMPARER.Compare;

    private Transform? backingCameraCenterEye;
    private readonly RaycastHit[] raycastHitsTmp = new RaycastHit[MAX_RAYCAST_HITS];

    public GazeInputProvider()
    {
        raycastHits = new RaycastHit[MAX_RAYCAST_HITS];
    }

    public int raycastHitCount { get; private set; }

    public RaycastHit[] raycastHits { get; private set; }

    public Vector3 lastClosestHitPoint { get; private set; }

    public Transform? lastClosestHitTransform { get; private set; }

    public override ControllerType SourceController => ControllerType.GAZE;

    public static PointerOrigin pointerOrigin =>
        BaseVrController.IsInitialized && BaseVrController.isControllerActive ? PointerOrigin.SHELL_VR_CONTROLLER : PointerOrigin.HEAD;

    public Transform? pointerOriginTransform =>
        pointerOrigin == PointerOrigin.SHELL_VR_CONTROLLER && BaseVrController.cachedTransform is { } controller
            ? controller
            : cameraCenterEye;

    /// <summary>The transform of the node tagged as the main camera, found again once the cached one is gone.</summary>
    public Transform? cameraCenterEye
    {
        get
        {
            if (!EngineObject.IsAlive(backingCameraCenterEye))
            {
                backingCameraCenterEye = EngineRuntime.FindWithTag(Camera.MainCameraTag)?.Transform;
            }
            return backingCameraCenterEye;
        }
    }

    public Vector3 GetGazePosition(float distance)
    {
        Transform? origin = pointerOriginTransform;
        return origin == null ? Vector3.Zero : origin.Position + origin.Forward * distance;
    }

    public override void InputUpdate()
    {
        if (cameraCenterEye == null)
        {
            return;
        }
        PerformRaycast();
        if (raycastHitCount >= 1)
        {
            lastClosestHitPoint = raycastHits[0].Point;
            lastClosestHitTransform = raycastHits[0].Transform;
        }
    }

    public override void Reset()
    {
        raycastHitCount = 0;
        Array.Clear(raycastHits);
        lastClosestHitPoint = Vector3.Zero;
        lastClosestHitTransform = null;
        IsActive = false;
    }

    private void PerformRaycast()
    {
        Transform? origin = pointerOriginTransform;
        if (origin == null)
        {
            raycastHitCount = 0;
            return;
        }
        var ray = new Ray(origin.Position, origin.Forward);
        Ray curvedRay = CurvingMath.InverseTransformRay(ray, CURVING_RADIUS);
        int curvedCount = Physics.RaycastNonAlloc(curvedRay, raycastHits, RAYCAST_DISTANCE, CURVED_LAYER_MASK);
        int straightCount = Physics.RaycastNonAlloc(ray, raycastHitsTmp, RAYCAST_DISTANCE, STRAIGHT_LAYER_MASK);
        // The curved hits are written first; straight ones fill what room is left.
        int kept = Math.Min(straightCount, MAX_RAYCAST_HITS - curvedCount);
        Array.Copy(raycastHitsTmp, 0, raycastHits, curvedCount, kept);
        raycastHitCount = curvedCount + kept;
        raycastHits.AsSpan(0, raycastHitCount).Sort(ByDistance);
    }
}
