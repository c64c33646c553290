/*
 * Slides a scene node between two world positions. OnAnimationStart caches the transform and fixes
 * the starting point, then ApplyAnimationFrame blends from there to endValue by t. OnAnimationEnd
 * adds nothing, so the node stays where the last frame put it.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>Moves the node's world position.</summary>
public class WorldPositionAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    private Transform? transform;
    private Vector3 startPosition;

    public WorldPositionAnimator(string name, Props props) : base(name, props)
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
        // Read once per start: re-reading the position each frame would blend from an already
        // moved point.
        startPosition = ValueProps.startFromCurrent ? transform.Position : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (transform == null || transform.IsDestroyed)
        {
            return;
        }
        transform.Position = EngineMath.Lerp(startPosition, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
