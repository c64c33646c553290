using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// Moves the flat media's quad nearer or farther in full screen, between 6 and 24 metres, at twice its size so that at
/// 6 metres it looks as it does in the player; leaving full screen puts it back. Main thread only.
/// </summary>
public sealed class FlatQuadZoom
{
    public const float MIN_DISTANCE = StylesOstrel.QUAD_POSITION_Z_MIN;
    public const float MAX_DISTANCE = StylesOstrel.QUAD_POSITION_Z_MAX;
    public const float STEP = 1.5f;

    private SceneNode? quad;
    private Vector3 savedPosition;
    private Vector3 savedScale;

    public float Distance { get; private set; } = MIN_DISTANCE;

    /// <summary>The distance after a zoom step: in brings the quad nearer, out sends it away, within the limits.</summary>
    public static float Next(float distance, bool zoomIn) =>
        Math.Clamp(zoomIn ? distance / STEP : distance * STEP, MIN_DISTANCE, MAX_DISTANCE);

    public void Zoom(bool zoomIn)
    {
        SceneNode? target = MediaViewController.ExistingInstance?.ActiveController?.mediaQuad;
        if (target is null || !EngineObject.IsAlive(target)) return;
        if (!ReferenceEquals(target, quad))
        {
            Restore();
            quad = target;
            savedPosition = target.Transform.LocalPosition;
            savedScale = target.Transform.LocalScale;
            Distance = MIN_DISTANCE;
        }
        Distance = Next(Distance, zoomIn);
        Vector3 direction = savedPosition.LengthSquared() > 0f ? Vector3.Normalize(savedPosition) : Vector3.UnitZ;
        target.Transform.LocalPosition = direction * Distance;
        target.Transform.LocalScale = new Vector3(savedScale.X * 2f, savedScale.Y * 2f, savedScale.Z);
    }

    public void Restore()
    {
        if (quad is not null && EngineObject.IsAlive(quad))
        {
            quad.Transform.LocalPosition = savedPosition;
            quad.Transform.LocalScale = savedScale;
        }
        quad = null;
        Distance = MIN_DISTANCE;
    }
}
