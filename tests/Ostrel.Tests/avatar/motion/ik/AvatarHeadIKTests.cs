/*
 * Checks how AvatarHeadIK shares a head turn between the avatar's root and its spine. Body builds
 * a minimal upright skeleton, wires the component and calls SetUp; a test then adjusts the hands
 * and calls Solve directly, without stepping the engine. With hands the root takes the turn,
 * without them the spine twists, and with no spine assigned the solve is switched off.
 */
using System.Numerics;
using Ostrel.Avatar.IK;
using Ostrel.Engine;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Avatar.Motion;

public class AvatarHeadIKTests
{
    private readonly ManualClock clock = new();

    // A face turned 80° from the torso (the follow node's forward is the headset's right, hence the 10° turn).
    private static readonly Quaternion FaceAt80 = EngineMath.EulerToQuaternion(0f, 10f, 0f);

    [Fact]
    public void HandsPullingTo150DegreesSetA130DegreeTargetOfWhichTheRateIsTurned()
    {
        using var log = new AvatarLog(clock: clock);
        (AvatarHeadIK ik, Transform root) = Body(withHands: true);
        // At 150° this is (−0.25, 0, −0.433), on the same side as the face's 80°. Both hands get
        // the same spot, so they pull in one direction.
        Vector3 hands = new Vector3(-MathF.Sin(150f * EngineMath.Deg2Rad), 0f, MathF.Cos(150f * EngineMath.Deg2Rad)) * 0.5f;
        ik.m_handL!.Position = ik.m_follow!.Position + hands;
        ik.m_handR!.Position = ik.m_follow.Position + hands;
        ik.m_handWeight = 1f;
        ik.Solve();

        // A single Solve covers only the m_handRate share of the target: 0.2 × 130 = 26°, where
        // using the hands' full 150° would give 30°.
        Assert.Equal(0.2f * 130f, IKMath.Yaw(Quaternion.Identity, Vector3.Transform(Vector3.UnitZ, root.Rotation)), 2);
        Assert.Equal(0f, ik.m_angTorsoMax);
        Assert.True(EngineMath.Approximately(Quaternion.Identity, ik.m_spine3!.LocalRotation));
        Assert.Equal(ik.m_follow.Position, ik.m_head!.Position);
    }

    [Fact]
    public void WithoutHandTargetsTheSpineTwistsByTheFaceYaw()
    {
        using var log = new AvatarLog(clock: clock);
        (AvatarHeadIK ik, Transform root) = Body(withHands: false);
        ik.Solve();
        Assert.True(EngineMath.Approximately(Quaternion.Identity, root.Rotation));
        // The twist is about the bones' local x and fades down the spine: 80° here, about 53.3° on
        // spine2 and 26.6° on spine1.
        Assert.True(EngineMath.Approximately(EngineMath.EulerToQuaternion(80f, 0f, 0f), ik.m_spine3!.LocalRotation));
        Assert.True(EngineMath.Approximately(EngineMath.EulerToQuaternion(0.666f * 80f, 0f, 0f), ik.m_spine2!.LocalRotation));
        Assert.True(EngineMath.Approximately(EngineMath.EulerToQuaternion(0.333f * 80f, 0f, 0f), ik.m_spine1!.LocalRotation));
    }

    [Fact]
    public void AMissingSpineTurnsTheSolveOffWithAWarning()
    {
        using var log = new AvatarLog(clock: clock);
        AvatarHeadIK ik = new SceneNode("HeadIK").AddComponent<AvatarHeadIK>();
        ik.m_follow = ik.Transform;
        ik.m_root = new SceneNode("c:root").Transform;
        ik.SetUp();
        Assert.Equal(1, log.Count("Root and Spine3 Transforms must be set externally."));
        // SetUp clears the root even though it was assigned. The Solve call after this has no
        // assertion, as it only has to return without throwing.
        Assert.Null(ik.m_root);
        ik.Solve();
    }

    /// <summary>
    /// Assigns the root and spine3 before SetUp, which warns without them. The lower spine bones
    /// are left for the component to find. The stacked offsets put the head at 1 + 0.1 + 0.1 + 0.3
    /// = 1.5, the height of the follow target.
    /// </summary>
    private static (AvatarHeadIK Ik, Transform Root) Body(bool withHands)
    {
        var avatar = new SceneNode("Avatar").Transform;
        Transform root = Child(avatar, "c:root", Vector3.Zero);
        Transform spine1 = Child(root, "c:spine1", new Vector3(0f, 1f, 0f));
        Transform spine2 = Child(spine1, "c:spine2", new Vector3(0f, 0.1f, 0f));
        Transform spine3 = Child(spine2, "c:spine3", new Vector3(0f, 0.1f, 0f));
        Transform head = Child(spine3, "c:head", new Vector3(0f, 0.3f, 0f));
        Transform target = Child(avatar, "HeadIK", new Vector3(0f, 1.5f, 0f));
        target.Rotation = FaceAt80;
        AvatarHeadIK ik = target.Node.AddComponent<AvatarHeadIK>();
        (ik.m_follow, ik.m_root, ik.m_head, ik.m_spine3, ik.avatarRoot, ik.m_handRate) = (target, root, head, spine3, avatar, 0.2f);
        if (withHands)
        {
            ik.m_handL = Child(avatar, "LeftHandIK_L", Vector3.Zero);
            ik.m_handR = Child(avatar, "RightHandIK_R", Vector3.Zero);
        }

        ik.SetUp();
        return (ik, root);
    }

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var node = new SceneNode(name).Transform;
        node.SetParent(parent, keepWorld: false);
        node.LocalPosition = local;
        return node;
    }
}
