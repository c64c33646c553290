/*
 * Supplies the lookup, read and write of an alpha value that ValueAnimator works with, keeping no
 * state of its own.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Fades the alpha of the node's alpha wrapper.</summary>
public class AlphaAnimator : ValueAnimator<AlphaWrapper, float>
{
    public new class Props : ValueAnimatorProps<float>
    {
    }

    public AlphaAnimator(string name, Props props) : base(name, props)
    {
    }

    /// <summary>
    /// A destroyed node yields null here instead of being searched for its wrapper.
    /// </summary>
    protected override AlphaWrapper? FindTarget(SceneNode sceneNode) => EngineObject.IsAlive(sceneNode) ? sceneNode.GetComponent<AlphaWrapper>() : null;

    protected override float ReadValue(AlphaWrapper target) => target.alpha;

    protected override void WriteValue(AlphaWrapper target, float start, float end, float t) => target.alpha = EngineMath.Lerp(start, end, t);
}
