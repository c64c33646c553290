using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// A leaf animator that drives one value of one target on the node: the target is looked up and the start value
/// captured at every cycle start; a frame writes the value between start and end unless the target is gone.
/// </summary>
public abstract class ValueAnimator<TTarget, TValue> : EngineBridgeAnimator where TTarget : class
{
    private TTarget? target;
    private TValue startValue = default!;

    protected ValueAnimator(string name, ValueAnimatorProps<TValue> props) : base(name, props)
    {
    }

    private ValueAnimatorProps<TValue> ValueProps => (ValueAnimatorProps<TValue>)props;

    /// <summary>What the animator drives on the node, or null when the node has none.</summary>
    protected abstract TTarget? FindTarget(SceneNode sceneNode);

    protected abstract TValue ReadValue(TTarget target);

    /// <summary>Writes the value between <paramref name="start"/> and <paramref name="end"/> at <paramref name="t"/>.</summary>
    protected abstract void WriteValue(TTarget target, TValue start, TValue end, float t);

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        target = FindTarget(sceneNode);
        if (target == null)
        {
            return;
        }
        startValue = ValueProps.startFromCurrent ? ReadValue(target) : ValueProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        if (AnimationTarget.IsGone(target))
        {
            return;
        }
        WriteValue(target!, startValue, ValueProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
