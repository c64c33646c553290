/*
 * Plays a queue of child animators in order, giving each Step call to the child at the head only.
 * A child that ends is dequeued; when the queue runs empty the pass is over, and Step either
 * refills the queue through ResetAnimation for another loop or goes inactive, then invokes the
 * callback. The start delay is spent once before each pass, not between children.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Runs its children one after another; a child starts in the frame after the one before it ended.</summary>
public class CompositeSeriesAnimator : IEngineBridgeAnimator
{
    public class Props
    {
        public float delayInSeconds;

        /// <summary>Invoked at the end of every pass over the children, looping or not.</summary>
        public Action<SceneNode>? callback;

        public bool loop;
    }

    private readonly Queue<IEngineBridgeAnimator> cachedAnimators;
    private readonly Queue<IEngineBridgeAnimator> animators;
    private readonly Props props;
    private readonly string name;
    private bool active;
    private int completedCycles;
    private float remainingDelayInSeconds;

    public CompositeSeriesAnimator(string name, Props props, List<IEngineBridgeAnimator> animators)
    {
        ArgumentNullException.ThrowIfNull(props);
        ArgumentNullException.ThrowIfNull(animators);
        cachedAnimators = new Queue<IEngineBridgeAnimator>(animators);
        this.animators = new Queue<IEngineBridgeAnimator>(animators);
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
        // An empty queue falls through, so an animator built without children finishes its pass on
        // the first Step after the delay.
        if (animators.Count != 0)
        {
            var head = animators.Peek();
            head.Step(sceneNode, deltaTime);
            if (!head.IsActive())
            {
                animators.Dequeue();
            }
        }
        // Three children that each end in one Step need three Steps; the first two return here and
        // the third completes the pass.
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
        // Clearing first keeps children left over from an interrupted pass from being queued
        // twice.
        animators.Clear();
        foreach (var animator in cachedAnimators)
        {
            animators.Enqueue(animator);
            animator.ResetAnimation();
        }
        active = true;
        remainingDelayInSeconds = props.delayInSeconds;
    }

    /// <summary>
    /// Leaves the queue as it is and invokes no callback; ResetAnimation makes the animator active
    /// again.
    /// </summary>
    public void Deactivate() => active = false;
}
