using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>What pose recording and replay need of an avatar: its three IK targets and its current animation.</summary>
public interface IAvatarPoseTargets
{
    Transform? headIK { get; }

    Transform? leftHandIK { get; }

    Transform? rightHandIK { get; }

    AvatarAnimationName currentAnimation { get; }

    void SetAnimation(AvatarAnimationName animationName);
}
