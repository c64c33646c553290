/*
 * Keeps the three transforms given at construction, which are not replaced afterwards, and starts
 * on the Idle0 animation; only SetAnimation changes that, and it just stores the name for readers
 * of currentAnimation.
 */
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;

namespace Ostrel.Scenes.Test;

/// <summary>The mirror avatar's three IK targets and the animation it shows.</summary>
public sealed class MirrorAvatarTargets(Transform head, Transform leftHand, Transform rightHand) : IAvatarPoseTargets
{
    public Transform? headIK { get; } = head;

    public Transform? leftHandIK { get; } = leftHand;

    public Transform? rightHandIK { get; } = rightHand;

    public AvatarAnimationName currentAnimation { get; private set; } = AvatarAnimationName.Idle0;

    public void SetAnimation(AvatarAnimationName animationName) => currentAnimation = animationName;
}
