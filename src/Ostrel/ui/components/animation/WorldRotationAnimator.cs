/*
 * Supplies ValueAnimator with the Rotation of the node's Transform, blended through
 * QuaternionLerp.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.UI.Components;

/// <summary>Turns the node's world rotation (normalised linear interpolation).</summary>
public class WorldRotationAnimator : ValueAnimator<Transform, Quaternion>
{
    public new class Props : ValueAnimatorProps<Quaternion>
    {
    }

    public WorldRotationAnimator(string name, Props props) : base(name, props)
    {
    }

    /// <summary>
    /// For a dead node, null makes the base class return before it reads a start value.
    /// </summary>
    protected override Transform? FindTarget(SceneNode sceneNode) => EngineObject.IsAlive(sceneNode) ? sceneNode.Transform : null;

    protected override Quaternion ReadValue(Transform target) => target.Rotation;

    /// <summary>
    /// Normalised clamps t, so an overshooting curve does not turn past the end.
    /// </summary>
    protected override void WriteValue(Transform target, Quaternion start, Quaternion end, float t) => target.Rotation = QuaternionLerp.Normalised(start, end, t);
}
