/*
 * Turns a scene node between two world rotations. OnAnimationStart caches the transform and fixes
 * the starting rotation, which ApplyAnimationFrame needs before it can blend towards endValue by
 * t. OnAnimationEnd leaves the last written rotation in place.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>Turns the node's world rotation (normalised linear interpolation).</summary>
public class WorldRotationAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Quaternion>
    {
    }

    private Transform? transform;
    private Quaternion startRotation;

    public WorldRotationAnimator(string name, Props props) : base(name, props)
    {
    }

    private Props ValueProps => (Props)props;

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        transform = EngineObject.IsAlive(sceneNode) ? sceneNode.Transform : null;
        if (transform == null)
        {
            return;
        }
        startRotation = ValueProps.startFromCurrent ? transform.Rotation : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        // The node can be destroyed while the animation runs, so the cached transform is checked
        // again on each frame before it is written.
        if (transform == null || transform.IsDestroyed)
        {
            return;
        }
        transform.Rotation = QuaternionLerp.Normalised(startRotation, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
