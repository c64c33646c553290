/*
 * Interpolates whole rect records instead of a single value, so it extends EngineBridgeAnimator
 * directly and borrows only the props of ValueAnimator. The cycle start fixes the start record;
 * each frame blends it with the end record into a scratch record and writes the masked parts to
 * the rect.
 */
using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>Moves the node's rect between two rect records, writing the parts selected by the mask.</summary>
public class RectTransformAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<KlintUIRectTransform>
    {
        public KlintUIRectTransform.TransformMask transformMask;

        public Props()
        {
            transformMask = KlintUIRectTransform.TransformMask.LAYOUT;
        }
    }

    private RectTransform? rectTransform;
    private KlintUIRectTransform? startRectTransform;
    private KlintUIRectTransform? newRectTransform;

    public RectTransformAnimator(string name, Props props) : base(name, props)
    {
    }

    private Props RectProps => (Props)props;

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        rectTransform = AnimationTarget.RectTransformOf(sceneNode);
        if (rectTransform == null)
        {
            return;
        }
        // Without startFromCurrent this is the props' own record, so frames must not write into
        // it.
        startRectTransform = RectProps.startFromCurrent ? new KlintUIRectTransform(rectTransform) : RectProps.startValue;
        // A scratch record reused by the cycle's frames; blending from the untouched start each
        // time keeps errors from accumulating.
        newRectTransform = startRectTransform == null ? null : new KlintUIRectTransform(startRectTransform);
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (AnimationTarget.IsGone(rectTransform) || startRectTransform == null || newRectTransform == null
            || RectProps.endValue == null)
        {
            return;
        }
        newRectTransform.Lerp(startRectTransform, RectProps.endValue, t);
        newRectTransform.FillRectTransform(rectTransform!, RectProps.transformMask);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
