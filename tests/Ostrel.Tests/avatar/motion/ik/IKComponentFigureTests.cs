/*
 * Tests the IK components one at a time on tiny hand-built hierarchies, with expected results
 * given as explicit figures. Each test wires up the transforms, calls Initialize or SetUp where
 * the component needs its rest pose, moves a target and then calls Solve, Apply or Raise directly,
 * with no engine step involved. StraightArm and Child build the shared arm, whose two bones are
 * 0.3 long, so most distances here can be read against a full reach of 0.6.
 */
using System.Numerics;
using Ostrel.Avatar.IK;
using Ostrel.Engine;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Avatar.Motion;

public class IKComponentFigureTests
{
    private readonly ManualClock clock = new();

    [Theory]
    [InlineData(0.5f, 1f, 0.719818f)]
    [InlineData(0.25f, 1f, 0.286654f)]
    public void SoftCompressionFigures(float inDist, float full, float expected) =>
        Assert.Equal(expected, AvatarArmIK.softCompression(inDist, full, 3, 4), 5);

    /// <summary>
    /// At a distance of 0.6 the infinite mode lengthens each bone to 0.305622, together 0.611, so a
    /// slight bend remains at full reach; at 0.5 the bones keep their 0.3. The other mode, with
    /// stretch at zero, shortens them instead: at 0.57 they add up to about 0.586.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 0.6f, 0.305622f)]
    [InlineData(true, 5f, 0.5f, 0.3f)]
    [InlineData(false, 1f, 0.57f, 0.3f * 0.977385f)]
    public void SoftReachScalesTheBoneLengths(bool infinite, float softIK, float distance, float expectedBone)
    {
        using var log = new AvatarLog(clock: clock);
        (AvatarArmIK arm, Transform shoulder) = StraightArm(infinite, softIK);
        // The small Z offset keeps the target from lying exactly on the vertical through the
        // shoulder.
        arm.IkHandle!.Position = shoulder.Position + new Vector3(0f, -distance, 0.0001f);
        arm.Solve();
        Assert.Equal(expectedBone, Vector3.Distance(arm.uparm!.Position, arm.loarm!.Position), 4);
        Assert.Equal(expectedBone, Vector3.Distance(arm.loarm.Position, arm.hand!.Position), 4);
    }

    [Fact]
    public void AStraightModelledArmLogsItsErrorAndStillSolves()
    {
        using var log = new AvatarLog(clock: clock);
        (AvatarArmIK arm, Transform shoulder) = StraightArm(true, 5f);
        // StraightArm has already run Initialize, so the message is there before any Solve. It
        // reports the straight rest pose but does not stop the arm from working: the target below
        // is about 0.35 away, well within reach, and the hand must arrive.
        Assert.Equal(1, log.Count("Must have bend in lower arm for IK"));
        arm.IkHandle!.Position = shoulder.Position + new Vector3(0.2f, -0.2f, 0.2f);
        arm.Solve();
        Assert.True(Vector3.Distance(arm.hand!.Position, arm.IkHandle.Position) < 0.001f);
    }

    /// <summary>
    /// Adding the component before its transforms are assigned means there was no pose to measure
    /// an offset from, so only the explicit offsets can apply.
    /// </summary>
    [Fact]
    public void AConstraintCreatedBeforeItsTransformsAppliesExplicitOffsetsScaled()
    {
        using var log = new AvatarLog(clock: clock);
        var holder = new SceneNode("holder");
        TransformConstraint c = holder.AddComponent<TransformConstraint>();
        var driving = new SceneNode("driving").Transform;
        driving.Position = new Vector3(1f, 2f, 3f);
        driving.Rotation = EngineMath.EulerToQuaternion(10f, 20f, 30f);
        var driven = new SceneNode("driven").Transform;
        driven.LocalScale = new Vector3(0.5f);
        c.drivingTransform = driving;
        c.drivenTransform = driven;
        c.constrainPosition = true;
        c.explicitPositionOffset = new Vector3(0f, 0.06f, 0f);
        c.explicitRotationOffset = new Vector3(0f, 90f, -90f);
        c.Apply();
        Quaternion expected = driving.Rotation * EngineMath.EulerToQuaternion(0f, 90f, -90f);
        Assert.True(EngineMath.Approximately(expected, driven.Rotation));
        // The offset is scaled by the driven node, 0.06 times 0.5 giving 0.03, and turned by the
        // driven node's final rotation. The rotation therefore has to be settled before the
        // position.
        Assert.True(EngineMath.Approximately(driving.Position + Vector3.Transform(new Vector3(0f, 0.03f, 0f), expected), driven.Position));
    }

    /// <summary>
    /// An unset Quaternion is all zeros, not the identity, and multiplying by it would wipe out the
    /// rotation. Asking to maintain an offset that was never measured must therefore give the
    /// driving rotation unchanged.
    /// </summary>
    [Fact]
    public void AnUncalibratedRotationOffsetActsAsIdentity()
    {
        using var log = new AvatarLog(clock: clock);
        TransformConstraint c = new SceneNode("holder").AddComponent<TransformConstraint>();
        c.drivingTransform = new SceneNode("driving").Transform;
        c.drivingTransform.Rotation = EngineMath.EulerToQuaternion(0f, 45f, 0f);
        c.drivenTransform = new SceneNode("driven").Transform;
        c.maintainOffsetRot = true;
        c.Apply();
        Assert.True(EngineMath.Approximately(c.drivingTransform.Rotation, c.drivenTransform.Rotation));
    }

    /// <summary>
    /// The roll is held between 230 and 320 degrees: 200 rises to 230, 350 drops to 320 and 270
    /// passes. No driving transform is set, so the clamp works on the driven node's own local
    /// rotation.
    /// </summary>
    [Theory]
    [InlineData(200f, 230f)]
    [InlineData(350f, 320f)]
    [InlineData(270f, 270f)]
    public void HeadRollIsClamped(float roll, float expected)
    {
        using var log = new AvatarLog(clock: clock);
        TransformConstraint c = new SceneNode("holder").AddComponent<TransformConstraint>();
        c.drivenTransform = new SceneNode("driven").Transform;
        c.drivenTransform.LocalRotation = EngineMath.EulerToQuaternion(0f, 0f, roll);
        c.isHead = true;
        // Starts at 0 so that a reading of 1 proves the callback ran.
        float scale = 0f;
        c.OnTransformUpdateCb += (_, _, s) => scale = s;
        c.Apply();
        Assert.Equal(expected, c.drivenTransform.LocalEulerAngles.Z, 2);
        Assert.Equal(1f, scale);
    }

    [Fact]
    public void TheLowLimitWinsWhereTheBoundsCross()
    {
        using var log = new AvatarLog(clock: clock);
        TransformConstraint c = new SceneNode("holder").AddComponent<TransformConstraint>();
        c.drivenTransform = new SceneNode("driven").Transform;
        c.drivenTransform.LocalPosition = new Vector3(0f, 0f, 0.7f);
        (c.useHighLimit, c.positionHighLimit, c.useLowLimit, c.positionLowLimit) = (true, new Vector3(1f, 1f, 0.5f), true, new Vector3(-1f, -1f, 0.6f));
        c.Apply();
        // The high limit cuts 0.7 down to 0.5, then the low limit lifts it to 0.6. Applying them
        // in the opposite order would end at 0.5.
        Assert.Equal(0.6f, c.drivenTransform.LocalPosition.Z, 5);
    }

    [Fact]
    public void AFullyExtendedArmRaisesByTheTangentOfFifteenDegrees()
    {
        using var log = new AvatarLog(clock: clock);
        var chest = new SceneNode("chest").Transform;
        Transform up = Child(chest, "up", Vector3.Zero), lo = Child(up, "lo", new Vector3(0.3f, 0f, 0f)), hand = Child(lo, "hand", new Vector3(0.3f, 0f, 0f));
        var handIK = new SceneNode("handIK").Transform;
        handIK.Position = new Vector3(0f, 0.6f, 0f);
        var raised = new SceneNode("raised").Transform;
        AvatarIKHandRaise r = raised.Node.AddComponent<AvatarIKHandRaise>();
        (r.chest, r.uparm, r.loarm, r.hand, r.handIK) = (chest, up, lo, hand, handIK);
        r.Initialize();
        r.Raise();
        // The tangent of 15 degrees, 0.267949, times the 0.6 arm length gives about 0.1608.
        Assert.Equal(0.267949f * 0.6f, r.maxRaise, 5);
        r.armAngleToStartRaise = 0f;
        // The limit is worked out anew on each call, so a changed start angle takes effect without
        // another Initialize; an angle of 0 leaves no raise.
        r.Raise();
        Assert.Equal(0f, r.maxRaise, 6);
    }

    [Fact]
    public void WristRollIsSpreadOverTheForearmBonesAndStretchIsLimited()
    {
        using var log = new AvatarLog(clock: clock);
        var up = new SceneNode("c:armUpper_L").Transform;
        Transform lo = Child(up, "c:armLower_L", new Vector3(0.3f, 0f, 0f));
        Transform[] twists = [Child(lo, "c:armLower_twist1_L", new Vector3(0.1f, 0, 0)), Child(lo, "c:armLower_twist2_L", new Vector3(0.2f, 0, 0)), Child(lo, "c:armLower_twist3_L", new Vector3(0.25f, 0, 0))];
        Transform hand = Child(lo, "c:hand_L", new Vector3(0.3f, 0f, 0f));
        AvatarWristIK wrist = hand.Node.AddComponent<AvatarWristIK>();
        wrist.target = new SceneNode("target").Transform;
        wrist.target.Position = new Vector3(1.2f, 0f, 0f);
        wrist.SetUp();
        // Rolled only after SetUp, so that SetUp sees the unrolled hand as its rest pose and the
        // whole 90 degrees counts as wrist roll.
        hand.LocalRotation = EngineMath.EulerToQuaternion(90f, 0f, 0f);
        wrist.Solve();
        // The target is far out of reach at 1.2, and the stretch stops at one and a half times the
        // 0.3 rest length.
        Assert.Equal(0.45f, lo.LocalPosition.X, 4);
        // Shares of 0.3, 0.6 and 1 of the 90 degree roll, each measured from the forearm and not
        // from the previous bone. They are not the bones' positions along the forearm, which would
        // give 30, 60 and 75.
        float[] expected = [27f, 54f, 90f];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i], EngineMath.Angle(lo.Rotation, twists[i].Rotation), 2);
        }
    }

    /// <summary>
    /// Builds a chain with all its joints on the X axis, and so without a bend. The node carrying
    /// the arm component is also its target. Every reference and setting has to be in place before
    /// Initialize, which the helper calls before returning. Both pole followers share one position,
    /// so a blend between them gives the same point whatever the bias.
    /// </summary>
    private static (AvatarArmIK Arm, Transform Shoulder) StraightArm(bool infinite, float softIK)
    {
        var spine = new SceneNode("spine").Transform;
        Transform clavicle = Child(spine, "clav", Vector3.Zero);
        Transform up = Child(clavicle, "up", Vector3.Zero), lo = Child(up, "lo", new Vector3(0.3f, 0f, 0f)), hand = Child(lo, "hand", new Vector3(0.3f, 0f, 0f));
        var target = new SceneNode("HandIK_L").Transform;
        AvatarArmIK arm = target.Node.AddComponent<AvatarArmIK>();
        (arm.spineTop, arm.scapula, arm.uparm, arm.loarm, arm.hand, arm.IkHandle) = (spine, clavicle, up, lo, hand, target);
        arm.IKpole_hand_follower = Child(spine, "pole1", new Vector3(0.3f, -0.3f, -0.5f));
        arm.IKpole_hip_follower = Child(spine, "pole2", new Vector3(0.3f, -0.3f, -0.5f));
        (arm.infiniteSoftIK, arm.softIK, arm.untwistUparm) = (infinite, softIK, false);
        if (!infinite)
        {
            arm.stretch = 0f;
        }

        arm.Initialize();
        return (arm, up);
    }

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var node = new SceneNode(name).Transform;
        // With keepWorld off, parenting does not preserve the world pose, and the offset set next
        // counts from the parent.
        node.SetParent(parent, keepWorld: false);
        node.LocalPosition = local;
        return node;
    }
}
