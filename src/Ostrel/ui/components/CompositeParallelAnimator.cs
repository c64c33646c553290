/*
 * Steps a group of child animators with the same delta time on each call, so they advance
 * together. Step first uses up the start delay, then advances the children still running and drops
 * those that ended; when none is left it either rewinds through ResetAnimation or goes inactive,
 * and then invokes the callback. An owner such as EngineBridge calls Step and reads IsActive to
 * learn when to let go.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Runs its children side by side; ends, or with loop restarts, once all of them have ended.</summary>
public class CompositeParallelAnimator : IEngineBridgeAnimator
{
    public class Props
    {
        public bool loop;
        public float delayInSeconds;

        /// <summary>Invoked at the end of every cycle, looping or not.</summary>
        public Action<SceneNode>? callback;
    }

    private readonly List<IEngineBridgeAnimator> animators;
    private readonly List<IEngineBridgeAnimator> inactiveAnimators = new();
    /// <summary>
    /// Keeps the full child list, because animators shrinks as children end and ResetAnimation has
    /// to refill it.
    /// </summary>
    private readonly List<IEngineBridgeAnimator> cachedAnimators;
    private readonly Props props;
    private readonly string name;
    private bool active;
    private int completedCycles;
    private float remainingDelayInSeconds;

    public CompositeParallelAnimator(string name, Props props, List<IEngineBridgeAnimator> animators)
    {
        ArgumentNullException.ThrowIfNull(props);
        ArgumentNullException.ThrowIfNull(animators);
        this.animators = new List<IEngineBridgeAnimator>(animators);
        cachedAnimators = new List<IEngineBridgeAnimator>(animators);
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
            // The call that uses up the delay still returns: with 0.1 s and steps of 0.06 the rest
            // goes to 0.04, then -0.02, and the children first move on the third call.
            remainingDelayInSeconds -= deltaTime;
            return;
        }
        foreach (var animator in animators)
        {
            animator.Step(sceneNode, deltaTime);
            if (!animator.IsActive())
            {
                inactiveAnimators.Add(animator);
            }
        }
        // Removal waits until the loop above is done, since changing a List while foreach walks it
        // throws.
        foreach (var animator in inactiveAnimators)
        {
            animators.Remove(animator);
        }
        inactiveAnimators.Clear();
        if (animators.Count != 0)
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
        // Comes last, so the callback sees the reset or ended state, and a Deactivate called from
        // it is not undone by the reset.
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
        animators.Clear();
        animators.AddRange(cachedAnimators);
        foreach (var animator in animators)
        {
            animator.ResetAnimation();
        }
        active = true;
        remainingDelayInSeconds = props.delayInSeconds;
    }

    public void Deactivate() => active = false;
}
