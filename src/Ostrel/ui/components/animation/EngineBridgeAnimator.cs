using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// The timing every animator shares: a delay before each cycle, a duration, an easing curve, looping and an end
/// callback. Subclasses only capture their start value and write the value at a progress.
/// </summary>
public abstract partial class EngineBridgeAnimator : IEngineBridgeAnimator
{
    private readonly string name;
    private bool active;
    private int completedCycles;
    private bool started;
    private float remainingDelayInSeconds;
    private float currentTimeInSeconds;

    protected EngineBridgeAnimator(string name, Props props)
    {
        ArgumentNullException.ThrowIfNull(props);
        this.name = name;
        this.props = props;
        active = true;
        ResetAnimation();
    }

    public Props props { get; private set; }

    public bool IsActive() => active;

    /// <summary>Cycles a looping animator has finished.</summary>
    public int CompletedCycles => completedCycles;

    public string GetName() => name;

    public void Deactivate() => active = false;

    public void ResetAnimation()
    {
        currentTimeInSeconds = 0f;
        remainingDelayInSeconds = props.delayInSeconds;
        active = true;
        started = false;
    }

    public void Step(SceneNode sceneNode, float deltaTime)
    {
        if (!active)
        {
            return;
        }
        if (remainingDelayInSeconds > 0f)
        {
            // The step in which the delay runs out applies nothing, and the time beyond the delay is not carried over.
            remainingDelayInSeconds -= deltaTime;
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
            completedCycles++;
            ResetAnimation();
            return;
        }
        active = false;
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

    public virtual void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
    }

    public virtual void WillUnmount(KlintUIBaseComponent.Props? props)
    {
    }

    /// <summary>Finds what the animator drives on the node and captures the start value; runs at every cycle start.</summary>
    protected abstract void OnAnimationStart(SceneNode sceneNode);

    protected abstract void ApplyAnimationFrame(SceneNode sceneNode, float t);

    /// <summary>Runs once after the last frame, after the callback.</summary>
    protected abstract void OnAnimationEnd(SceneNode sceneNode);
}
