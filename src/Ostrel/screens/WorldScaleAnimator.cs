/*
 * Resizes a scene node by blending its local scale from a start fixed in OnAnimationStart to
 * endValue in ApplyAnimationFrame. OnAnimationEnd leaves the last written scale in place.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>Scales the node's local scale.</summary>
public class WorldScaleAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    private Transform? transform;
    private Vector3 startScale;

    public WorldScaleAnimator(string name, Props props) : base(name, props)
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
        startScale = ValueProps.startFromCurrent ? transform.LocalScale : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (transform == null || transform.IsDestroyed)
        {
            return;
        }
        // This is local scale, so scaled parents still multiply it: an endValue of 2 under a
        // parent scaled by 3 appears as 6.
        transform.LocalScale = EngineMath.Lerp(startScale, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
