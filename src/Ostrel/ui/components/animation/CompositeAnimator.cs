using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// What the parallel and the series composite share: the start delay, the end of a cycle (restart when looping,
/// else stop; the callback either way) and the reset. How the children run is the subclass's.
/// </summary>
public abstract class CompositeAnimator : IEngineBridgeAnimator
{
    public class CompositeProps
    {
        public bool loop;
        public float delayInSeconds;

        /// <summary>Invoked at the end of every cycle, looping or not.</summary>
        public Action<SceneNode>? callback;
    }

    private readonly CompositeProps props;
    private readonly string name;
    private bool active;
    private int completedCycles;
    private float remainingDelayInSeconds;

    protected CompositeAnimator(string name, CompositeProps props)
    {
        ArgumentNullException.ThrowIfNull(props);
        this.props = props;
        this.name = name;
        active = true;
        remainingDelayInSeconds = props.delayInSeconds;
    }

    public bool IsActive() => active;

    /// <summary>Cycles a looping animator has finished.</summary>
    public int CompletedCycles => completedCycles;

    public string GetName() => name;

    public void Step(SceneNode sceneNode, float deltaTime)
    {
        if (!active)
        {
            return;
        }
        if (remainingDelayInSeconds > 0f)
        {
            remainingDelayInSeconds -= deltaTime;
            return;
        }
        if (StepChildren(sceneNode, deltaTime))
        {
            return;
        }
        if (props.loop)
        {
            completedCycles++;
            ResetAnimation();
        }
        else
        {
            active = false;
        }
        props.callback?.Invoke(sceneNode);
    }

    public void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
    }

    public void WillUnmount(KlintUIBaseComponent.Props? props)
    {
    }

    public void ResetAnimation()
    {
        RestartChildren();
        active = true;
        remainingDelayInSeconds = props.delayInSeconds;
    }

    public void Deactivate() => active = false;

    /// <summary>One frame of the children; true while some of them still run.</summary>
    protected abstract bool StepChildren(SceneNode sceneNode, float deltaTime);

    /// <summary>Puts the working children back to the cached ones, each reset.</summary>
    protected abstract void RestartChildren();
}
