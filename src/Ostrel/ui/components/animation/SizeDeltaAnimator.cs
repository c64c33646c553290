/*
 * Supplies ValueAnimator with the rect's SizeDelta; the base class handles target lookup, start
 * capture and timing.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Resizes the node's rect by its size delta.</summary>
public class SizeDeltaAnimator : ValueAnimator<RectTransform, Vector2>
{
    public new class Props : ValueAnimatorProps<Vector2>
    {
    }

    public SizeDeltaAnimator(string name, Props props) : base(name, props)
    {
    }

    protected override RectTransform? FindTarget(SceneNode sceneNode) => AnimationTarget.RectTransformOf(sceneNode);

    /// <summary>
    /// With startFromCurrent, a loop starts again from the size the previous cycle left behind.
    /// </summary>
    protected override Vector2 ReadValue(RectTransform target) => target.SizeDelta;

    protected override void WriteValue(RectTransform target, Vector2 start, Vector2 end, float t) => target.SizeDelta = EngineMath.Lerp(start, end, t);
}
