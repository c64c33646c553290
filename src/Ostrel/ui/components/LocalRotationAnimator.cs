/*
 * Blends the rotation from a start captured in OnAnimationStart towards endValue, and writes it to
 * the rect transform found there. Frames depend on that call having run first; on a node without a
 * rect transform the field stays null and they do nothing.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Turns the node's local rotation (normalised linear interpolation).</summary>
public class LocalRotationAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Quaternion>
    {
    }

    private RectTransform? rectTransform;
    private Quaternion startRotation;

    public LocalRotationAnimator(string name, Props props) : base(name, props)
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
        startRotation = ValueProps.startFromCurrent ? rectTransform.LocalRotation : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (AnimationTarget.IsGone(rectTransform))
        {
            return;
        }
        // Computed from the stored start, not from the current rotation, so frames don't
        // accumulate and a skipped one does no harm.
        rectTransform!.LocalRotation = QuaternionLerp.Normalised(startRotation, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
