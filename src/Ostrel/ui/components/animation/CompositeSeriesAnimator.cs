/*
 * Steps only the head of a queue and removes it when it ends, so children run in list order. The
 * cached queue is never consumed and refills the working one on restart.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Runs its children one after another; a child starts in the frame after the one before it ended.</summary>
public class CompositeSeriesAnimator : CompositeAnimator
{
    public class Props : CompositeProps
    {
    }

    private readonly Queue<IEngineBridgeAnimator> cachedAnimators;
    private readonly Queue<IEngineBridgeAnimator> animators;

    public CompositeSeriesAnimator(string name, Props props, List<IEngineBridgeAnimator> animators) : base(name, props)
    {
        ArgumentNullException.ThrowIfNull(animators);
        cachedAnimators = new Queue<IEngineBridgeAnimator>(animators);
        this.animators = new Queue<IEngineBridgeAnimator>(animators);
    }

    protected override bool StepChildren(SceneNode sceneNode, float deltaTime)
    {
        if (animators.Count != 0)
        {
            var head = animators.Peek();
            head.Step(sceneNode, deltaTime);
            if (!head.IsActive())
            {
                // The next child is first stepped in the next frame; time left over from this one
                // is not passed on. Removing the last child ends the cycle in this same step.
                animators.Dequeue();
            }
        }
        return animators.Count != 0;
    }

    protected override void RestartChildren()
    {
        // A reset can come mid-cycle, so leftovers must go or they would run twice.
        animators.Clear();
        foreach (var animator in cachedAnimators)
        {
            animators.Enqueue(animator);
            animator.ResetAnimation();
        }
    }
}
