/*
 * Supplies ValueAnimator with the rect's AnchoredPosition3D; the base class finds the rect at each
 * cycle start and calls WriteValue with the eased progress.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Moves the node's anchored 3-D position.</summary>
public class LocalPositionAnimator : ValueAnimator<RectTransform, Vector3>
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    public LocalPositionAnimator(string name, Props props) : base(name, props)
    {
    }

    protected override RectTransform? FindTarget(SceneNode sceneNode) => AnimationTarget.RectTransformOf(sceneNode);

    /// <summary>
    /// Called only with startFromCurrent, again at each loop's start.
    /// </summary>
    protected override Vector3 ReadValue(RectTransform target) => target.AnchoredPosition3D;

    protected override void WriteValue(RectTransform target, Vector3 start, Vector3 end, float t) => target.AnchoredPosition3D = EngineMath.Lerp(start, end, t);
}
