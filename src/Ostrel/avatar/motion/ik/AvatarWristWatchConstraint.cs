/*
 * Holds the watch at a fixed rotation relative to a blend of the forearm end and the hand.
 * Initialize measures that offset and LateUpdate reapplies it to the current blend, so changing
 * arm2HandBias afterwards turns the watch away from its set-up pose.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>Keeps a wrist watch turned between the forearm's end and the hand, with the offset it had at set-up.</summary>
public sealed class AvatarWristWatchConstraint : Component
{
    public Transform? loArmEnd;
    public Transform? hand;
    public Transform? watch;
    public float arm2HandBias = 0.5f;
    public bool initialized;
    public Quaternion watchOffsetRot = Quaternion.Identity;

    public override int ExecutionOrder => IKOrder.Watch;

    protected override void Start()
    {
        if (!initialized)
        {
            Initialize();
        }
    }

    public void Initialize()
    {
        watch ??= Transform;
        arm2HandBias = EngineMath.Clamp01(arm2HandBias);
        if (IKMath.Alive(loArmEnd) && IKMath.Alive(hand))
        {
            // Multiplying by the inverse blend means Blend() * watchOffsetRot reproduces the
            // present rotation, so the watch does not jump on the first update.
            watchOffsetRot = Quaternion.Normalize(Quaternion.Inverse(Blend()) * watch.Rotation);
        }

        initialized = true;
    }

    protected override void LateUpdate()
    {
        if (IKMath.Alive(watch) && IKMath.Alive(loArmEnd) && IKMath.Alive(hand))
        {
            watch.Rotation = Blend() * watchOffsetRot;
        }
    }

    private Quaternion Blend() => EngineMath.Slerp(loArmEnd!.Rotation, hand!.Rotation, arm2HandBias);
}
