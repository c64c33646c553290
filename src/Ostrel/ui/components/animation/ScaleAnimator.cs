/*
 * Supplies ValueAnimator with the rect's LocalScale; the base class handles target lookup, start
 * capture and timing.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Scales the node's local scale.</summary>
public class ScaleAnimator : ValueAnimator<RectTransform, Vector3>
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    public ScaleAnimator(string name, Props props) : base(name, props)
    {
    }

    protected override RectTransform? FindTarget(SceneNode sceneNode) => AnimationTarget.RectTransformOf(sceneNode);

    /// <summary>
    /// With startFromCurrent, a loop starts again from the scale the previous cycle left behind.
    /// </summary>
    protected override Vector3 ReadValue(RectTransform target) => target.LocalScale;

    protected override void WriteValue(RectTransform target, Vector3 start, Vector3 end, float t) => target.LocalScale = EngineMath.Lerp(start, end, t);
}
