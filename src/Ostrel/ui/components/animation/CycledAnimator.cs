using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// What every engine-bridge animator keeps: its name, whether it runs, how many cycles it finished and the delay
/// left before its current cycle.
/// </summary>
public abstract class CycledAnimator : IEngineBridgeAnimator
{
    private readonly string name;
    private bool active = true;
    private int completedCycles;
    private float remainingDelayInSeconds;

    protected CycledAnimator(string name)
    {
        this.name = name;
    }

    public bool IsActive() => active;

    /// <summary>Cycles a looping animator has finished.</summary>
    public int CompletedCycles => completedCycles;

    public string GetName() => name;

    public void Deactivate() => active = false;

    public abstract void Step(SceneNode sceneNode, float deltaTime);

    public abstract void ResetAnimation();

    public virtual void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
    }

    public virtual void WillUnmount(KlintUIBaseComponent.Props? props)
    {
    }

    /// <summary>Runs again from the start of a cycle, after the given delay.</summary>
    protected void Restart(float delayInSeconds)
    {
        active = true;
        remainingDelayInSeconds = delayInSeconds;
    }

    /// <summary>
    /// True when this step does nothing: the animator has stopped, or its delay was still running (the step in which
    /// the delay runs out applies nothing, and the time beyond the delay is not carried over).
    /// </summary>
    protected bool IsIdleThisStep(float deltaTime)
    {
        if (!active)
        {
            return true;
        }
        if (remainingDelayInSeconds > 0f)
        {
            remainingDelayInSeconds -= deltaTime;
            return true;
        }
        return false;
    }

    protected void CountCycle() => completedCycles++;
}
