namespace Ostrel.UI.Components;

/// <summary>Props of the animators that drive one value from a start to an end.</summary>
public class ValueAnimatorProps<T> : EngineBridgeAnimator.Props
{
    /// <summary>Take the start value from the node when the cycle starts, instead of <see cref="startValue"/>.</summary>
    public bool startFromCurrent;

    public T startValue = default!;

    public T endValue = default!;
}
