/*
 * Steps all running children in each frame and drops those that have ended, reporting to
 * CompositeAnimator whether some are left. The working list shrinks during a cycle, while
 * cachedAnimators keeps the full set from which a restart refills it.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Runs its children side by side; ends, or with loop restarts, once all of them have ended.</summary>
public class CompositeParallelAnimator : CompositeAnimator
{
    public class Props : CompositeProps
    {
    }

    private readonly List<IEngineBridgeAnimator> animators;
    private readonly List<IEngineBridgeAnimator> inactiveAnimators = new();
    private readonly List<IEngineBridgeAnimator> cachedAnimators;

    public CompositeParallelAnimator(string name, Props props, List<IEngineBridgeAnimator> animators) : base(name, props)
    {
        ArgumentNullException.ThrowIfNull(animators);
        this.animators = new List<IEngineBridgeAnimator>(animators);
        cachedAnimators = new List<IEngineBridgeAnimator>(animators);
    }

    protected override bool StepChildren(SceneNode sceneNode, float deltaTime)
    {
        foreach (var animator in animators)
        {
            animator.Step(sceneNode, deltaTime);
            if (!animator.IsActive())
            {
                // Collected first and removed after the loop, since removing from a list while
                // enumerating it makes the foreach throw.
                inactiveAnimators.Add(animator);
            }
        }
        foreach (var animator in inactiveAnimators)
        {
            animators.Remove(animator);
        }
        inactiveAnimators.Clear();
        // With no children this is false at once, so the cycle ends on its first step past the
        // delay.
        return animators.Count != 0;
    }

    protected override void RestartChildren()
    {
        animators.Clear();
        animators.AddRange(cachedAnimators);
        foreach (var animator in animators)
        {
            animator.ResetAnimation();
        }
    }
}
