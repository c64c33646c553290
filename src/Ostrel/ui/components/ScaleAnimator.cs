/*
 * Drives a node's local scale between a start value and endValue. OnAnimationStart looks up the
 * rect transform and fixes the start, which ApplyAnimationFrame then reads, so the start must come
 * first.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Scales the node's local scale.</summary>
public class ScaleAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    private RectTransform? rectTransform;
    private Vector3 startScale;

    public ScaleAnimator(string name, Props props) : base(name, props)
    {
    }

    private Props ValueProps => (Props)props;

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        rectTransform = AnimationTarget.RectTransformOf(sceneNode);
        if (rectTransform == null)
        {
            return;
        }
        // With startFromCurrent the scale is read once here, before frames overwrite it, and
        // startValue is ignored.
        startScale = ValueProps.startFromCurrent ? rectTransform.LocalScale : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (AnimationTarget.IsGone(rectTransform))
        {
            return;
        }
        // From (1, 1, 1) to (3, 3, 3), t = 0.5 writes (2, 2, 2).
        rectTransform!.LocalScale = EngineMath.Lerp(startScale, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
