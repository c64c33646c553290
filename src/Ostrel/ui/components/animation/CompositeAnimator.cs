using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// What the parallel and the series composite share: the start delay, the end of a cycle (restart when looping,
/// else stop; the callback either way) and the reset. How the children run is the subclass's.
/// </summary>
public abstract class CompositeAnimator : CycledAnimator
{
    public class CompositeProps
    {
        public bool loop;
        public float delayInSeconds;

        /// <summary>Invoked at the end of every cycle, looping or not.</summary>
        public Action<SceneNode>? callback;
    }

    private readonly CompositeProps props;

    protected CompositeAnimator(string name, CompositeProps props) : base(name)
    {
        ArgumentNullException.ThrowIfNull(props);
        this.props = props;
        Restart(props.delayInSeconds);
    }

    public override void Step(SceneNode sceneNode, float deltaTime)
    {
        if (IsIdleThisStep(deltaTime))
        {
            return;
        }
        if (StepChildren(sceneNode, deltaTime))
        {
            return;
        }
        if (props.loop)
        {
            CountCycle();
            ResetAnimation();
        }
        else
        {
            Deactivate();
        }
        props.callback?.Invoke(sceneNode);
    }

    public override void ResetAnimation()
    {
        RestartChildren();
        Restart(props.delayInSeconds);
    }

    /// <summary>One frame of the children; true while some of them still run.</summary>
    protected abstract bool StepChildren(SceneNode sceneNode, float deltaTime);

    /// <summary>Puts the working children back to the cached ones, each reset.</summary>
    protected abstract void RestartChildren();
}
