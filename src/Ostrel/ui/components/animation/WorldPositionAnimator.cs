/*
 * Supplies ValueAnimator with the Position of the node's Transform, so the motion is in world
 * space rather than relative to the anchors.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.UI.Components;

/// <summary>Moves the node's world position.</summary>
public class WorldPositionAnimator : ValueAnimator<Transform, Vector3>
{
    public new class Props : ValueAnimatorProps<Vector3>
    {
    }

    public WorldPositionAnimator(string name, Props props) : base(name, props)
    {
    }

    /// <summary>
    /// For a dead node, null makes the base class return before it reads a start value.
    /// </summary>
    protected override Transform? FindTarget(SceneNode sceneNode) => EngineObject.IsAlive(sceneNode) ? sceneNode.Transform : null;

    protected override Vector3 ReadValue(Transform target) => target.Position;

    protected override void WriteValue(Transform target, Vector3 start, Vector3 end, float t) => target.Position = EngineMath.Lerp(start, end, t);
}
