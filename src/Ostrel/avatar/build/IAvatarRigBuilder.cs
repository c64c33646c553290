using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// What the build asks of the motion layer: the IK rig, the paint colliders, the tracking constraints and the hair's
/// procedural strands and constraints. The motion layer sits above the build, so the composition root sets it in
/// <see cref="AvatarBuilder.RigBuilder"/>; without one, avatars are built without motion.
/// </summary>
public interface IAvatarRigBuilder
{
    void BuildAvatarIK(SceneNode body, SceneNode? headIK, SceneNode? leftHandIK, SceneNode? rightHandIK);

    void BuildCollisions(SceneNode avatarRoot);

    /// <summary>Adds a constraint to <paramref name="node"/> that makes <paramref name="driven"/> follow <paramref name="driving"/>.</summary>
    void AddTrackingConstraint(SceneNode node, string label, Transform? driving, Transform? driven, Vector3? positionOffset, Vector3 rotationOffsetDegrees);

    /// <summary>Wires a hair part's procedural strands to the body's bones and its constraints to the body's joints.</summary>
    void WireHair(SceneNode hair, AvatarBodyController body);

    /// <summary>Runs or stops the part's simulated hair and every swinging attachment under it; stopped, they hold their pose.</summary>
    void SetHairPhysics(Transform part, bool enabled);
}
