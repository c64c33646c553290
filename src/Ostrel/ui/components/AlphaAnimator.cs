/*
 * Animates a node's opacity through its AlphaWrapper. OnAnimationStart looks the wrapper up and
 * fixes the starting alpha, which each ApplyAnimationFrame then blends towards endValue, so the
 * start must come before the frames.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Fades the alpha of the node's alpha wrapper.</summary>
public class AlphaAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<float>
    {
    }

    private AlphaWrapper? alphaWrapper;
    private float startAlpha;

    public AlphaAnimator(string name, Props props) : base(name, props)
    {
    }

    private Props AlphaProps => (Props)props;

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        alphaWrapper = EngineObject.IsAlive(sceneNode) ? sceneNode.GetComponent<AlphaWrapper>() : null;
        if (alphaWrapper == null)
        {
            return;
        }
        startAlpha = AlphaProps.startFromCurrent ? alphaWrapper.alpha : AlphaProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        // Covers a node that had no wrapper at the start and a wrapper destroyed while the
        // animation runs.
        if (AnimationTarget.IsGone(alphaWrapper))
        {
            return;
        }
        // From 0.2 to 1, a t of 0.5 gives 0.6.
        alphaWrapper!.alpha = EngineMath.Lerp(startAlpha, AlphaProps.endValue, t);
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
