using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// The timing every animator shares: a delay before each cycle, a duration, an easing curve, looping and an end
/// callback. Subclasses only capture their start value and write the value at a progress.
/// </summary>
public abstract partial class EngineBridgeAnimator : CycledAnimator
{
    private bool started;
    private float currentTimeInSeconds;

    protected EngineBridgeAnimator(string name, Props props) : base(name)
    {
        ArgumentNullException.ThrowIfNull(props);
        this.props = props;
        ResetAnimation();
    }

    public Props props { get; private set; }

    public override void ResetAnimation()
    {
        currentTimeInSeconds = 0f;
        Restart(props.delayInSeconds);
        started = false;
    }

    public override void Step(SceneNode sceneNode, float deltaTime)
    {
        if (IsIdleThisStep(deltaTime))
        {
            return;
        }
        if (currentTimeInSeconds == 0f && !started)
        {
            OnAnimationStart(sceneNode);
            started = true;
        }
        ApplyAnimationFrame(sceneNode, GetCurveTime());
        if (currentTimeInSeconds <= props.durationInSeconds)
        {
            currentTimeInSeconds += deltaTime;
            return;
        }
        if (props.loop)
        {
            CountCycle();
            ResetAnimation();
            return;
        }
        Deactivate();
        props.callback?.Invoke(sceneNode);
        OnAnimationEnd(sceneNode);
    }

    /// <summary>The curve's value at the elapsed fraction of the cycle; 0 without a curve or a positive duration.</summary>
    public float GetCurveTime()
    {
        var curve = props.curve;
        if (curve == null || props.durationInSeconds <= 0f)
        {
            return 0f;
        }
        return curve.Evaluate(EngineMath.Clamp01(currentTimeInSeconds / props.durationInSeconds));
    }

    /// <summary>Finds what the animator drives on the node and captures the start value; runs at every cycle start.</summary>
    protected abstract void OnAnimationStart(SceneNode sceneNode);

    protected abstract void ApplyAnimationFrame(SceneNode sceneNode, float t);

    /// <summary>Runs once after the last frame, after the callback.</summary>
    protected abstract void OnAnimationEnd(SceneNode sceneNode);
}
