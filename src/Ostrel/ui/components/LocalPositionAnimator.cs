/*
 * Moves a node in a straight line from a start to an end position. OnAnimationStart fixes the
 * RectTransform and the start point once; each frame then computes the position afresh from that
 * start, so rounding errors do not add up.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Moves the node's anchored 3-D position.</summary>
public class LocalPositionAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    private RectTransform? rectTransform;
    private Vector3 startPosition;

    public LocalPositionAnimator(string name, Props props) : base(name, props)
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
        // With startFromCurrent set, startValue is ignored.
        startPosition = ValueProps.startFromCurrent ? rectTransform.AnchoredPosition3D : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (AnimationTarget.IsGone(rectTransform))
        {
            return;
        }
        // Going from x 0 to x 10, a t of 0.25 gives x 2.5.
        rectTransform!.AnchoredPosition3D = EngineMath.Lerp(startPosition, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
