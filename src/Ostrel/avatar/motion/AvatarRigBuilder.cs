using System.Numerics;
using Ostrel.Avatar.IK;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// The motion layer's side of an avatar build: the IK rig, the paint colliders, the tracking constraints and the
/// hair's strands, handed to the builder by the composition root.
/// </summary>
public sealed class AvatarRigBuilder : IAvatarRigBuilder
{
    public void BuildAvatarIK(SceneNode body, SceneNode? headIK, SceneNode? leftHandIK, SceneNode? rightHandIK) =>
        AvatarIK.BuildAvatarIK(body, headIK, leftHandIK, rightHandIK);

    public void BuildCollisions(SceneNode avatarRoot) => AvatarCollisions.BuildCollisions(avatarRoot.Transform);

    public void AddTrackingConstraint(SceneNode node, string label, Transform? driving, Transform? driven, Vector3? positionOffset, Vector3 rotationOffsetDegrees)
    {
        TransformConstraint constraint = TransformConstraint.AddTo(node, IKOrder.Tracking);
        constraint.Label = label;
        constraint.drivingTransform = driving;
        constraint.drivenTransform = driven;
        constraint.constrainRotation = true;
        constraint.constrainPosition = true;
        constraint.explicitRotationOffset = rotationOffsetDegrees;
        if (positionOffset is { } offset)
        {
            constraint.explicitPositionOffset = offset;
        }
    }

    public void SetHairPhysics(Transform part, bool enabled) => HairPhysicsSwitch.Set(part, enabled);

    public void WireHair(SceneNode hair, AvatarBodyController body)
    {
        if (hair.GetComponent<Avatar2ProcHair>() is { } strands)
        {
            // The built-in colliders follow the body's bones; authored ones look up their parents below its node.
            AvatarPartWearing.WireHair(strands, body.Transform);
            strands.m_bodyTransform = body.Transform;
        }

        // The hair's constraints follow the body's joints of the same names.
        foreach (TransformConstraint constraint in hair.GetComponentsInChildren<TransformConstraint>())
        {
            if (!constraint.Enabled)
            {
                continue;
            }

            string name = constraint.drivenTransform?.Node.Name ?? string.Empty;
            if (name.Length == 0)
            {
                LW.LogWarning("Cannot find body joint {0} for hair {1}", "c:" + name, hair.Name);
                continue;
            }

            constraint.drivingTransform = AvatarHelper.FindRecursive(body.Transform, "c:" + name);
        }
    }
}
