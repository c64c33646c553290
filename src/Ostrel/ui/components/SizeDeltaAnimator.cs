/*
 * Animates a rect's size delta from a start taken in OnAnimationStart to endValue. The transform
 * and start are kept in fields between frames, so each frame needs only t.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Resizes the node's rect by its size delta.</summary>
public class SizeDeltaAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Vector2>
    {
    }

    private RectTransform? rectTransform;
    private Vector2 startSizeDelta;

    public SizeDeltaAnimator(string name, Props props) : base(name, props)
    {
    }

    private Props ValueProps => (Props)props;

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        rectTransform = AnimationTarget.RectTransformOf(sceneNode);
        // Without a rect transform no start is taken; the null field makes the frames return
        // early.
        if (rectTransform == null)
        {
            return;
        }
        startSizeDelta = ValueProps.startFromCurrent ? rectTransform.SizeDelta : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        // Checked on each frame because the transform can be destroyed after the start looked it
        // up.
        if (AnimationTarget.IsGone(rectTransform))
        {
            return;
        }
        rectTransform!.SizeDelta = EngineMath.Lerp(startSizeDelta, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
