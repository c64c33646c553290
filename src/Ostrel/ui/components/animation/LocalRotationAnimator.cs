/*
 * Supplies ValueAnimator with the rect's LocalRotation; the base class captures the start at each
 * cycle start and calls WriteValue with the eased progress.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Turns the node's local rotation (normalised linear interpolation).</summary>
public class LocalRotationAnimator : ValueAnimator<RectTransform, Quaternion>
{
    public new class Props : ValueAnimatorProps<Quaternion>
    {
    }

    public LocalRotationAnimator(string name, Props props) : base(name, props)
    {
    }

    protected override RectTransform? FindTarget(SceneNode sceneNode) => AnimationTarget.RectTransformOf(sceneNode);

    protected override Quaternion ReadValue(RectTransform target) => target.LocalRotation;

    /// <summary>
    /// Normalised clamps t, so a curve that overshoots 1 holds the end rotation.
    /// </summary>
    protected override void WriteValue(RectTransform target, Quaternion start, Quaternion end, float t) => target.LocalRotation = QuaternionLerp.Normalised(start, end, t);
}
