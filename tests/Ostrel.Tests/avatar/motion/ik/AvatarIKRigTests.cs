/*
 * Steps a complete rigged body through tracked head and hand poses and checks the bones that the
 * IK leaves behind. Each test builds an AvatarLog and a RiggedBody on the same manual clock,
 * writes the head and hand targets, calls Step, and only then reads bone poses, because the solved
 * result exists only after the step. The later tests inspect the builder itself: one spoils the
 * input and expects no rig at all, the other checks the names, order and mirrored offsets of what
 * a good build creates. AssertFinite walks the bone tree for the tests that look for NaN or
 * infinity.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;
using Ostrel.Platform.IK;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Avatar.Motion;

public class AvatarIKRigTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so time starts afresh in each
    /// one. The log and the body must be given this same clock.
    /// </summary>
    private readonly ManualClock clock = new();

    [Fact]
    public void TheRiggedBodyFollowsTheTrackedPathWithHeadOnTargetAndReachableHandsWithinAMillimetre()
    {
        using var log = new AvatarLog(clock: clock);
        var body = new RiggedBody(clock);
        Transform handL = body.Bone("c:hand_L"), handR = body.Bone("c:hand_R");
        Transform upperL = body.Bone("c:armUpper_L"), upperR = body.Bone("c:armUpper_R");
        // Counts hands, not frames: two hands over 300 frames give at most 600.
        int reached = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            // Sixty frames to the second, so the loop covers five seconds; the yaw swings up to 30
            // degrees either way and just completes one full cycle.
            float t = frame / 60f;
            float yaw = 30f * MathF.Sin(t * 1.3f);
            Quaternion headYaw = EngineMath.EulerToQuaternion(0f, yaw, 0f);
            body.Head.Position = new Vector3(0.05f * MathF.Sin(t), 1.58f - 0.05f * MathF.Sin(t * 0.7f), 0.03f * MathF.Cos(t));
            // The right-hand factor acts first: the head takes its rest orientation and is then
            // yawed about the world's vertical axis. Swapping the factors would yaw about the
            // bone's own axes instead.
            body.Head.Rotation = headYaw * RiggedBody.HeadRest;
            body.LeftHand.Position = new Vector3(-0.25f + 0.1f * MathF.Cos(t * 2f), 1.25f + 0.15f * MathF.Sin(t * 2f), 0.3f);
            body.RightHand.Position = new Vector3(0.25f + 0.1f * MathF.Sin(t * 1.5f), 1.1f + 0.2f * MathF.Cos(t), 0.25f + 0.05f * MathF.Sin(t));
            body.LeftHand.Rotation = EngineMath.EulerToQuaternion(0f, -90f, 20f * MathF.Sin(t));
            body.RightHand.Rotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);
            body.Step();

            Transform headBone = body.Bone("c:head");
            Assert.True(Vector3.Distance(headBone.Position, body.Head.Position) < 1e-4f, $"frame {frame}: head off its target");
            Assert.True(EngineMath.Approximately(headBone.Rotation, body.Head.Rotation), $"frame {frame}: head turned off its target");
            foreach ((Transform hand, Transform target, Transform upper) in new[] { (handL, body.LeftHand, upperL), (handR, body.RightHand, upperR) })
            {
                // The millimetre rule holds only for targets within 0.48 of the upper arm. That
                // bone is read after Step, so the distance counts from the shoulder as the solver
                // placed it; a target further off may be missed without failing the test.
                if (Vector3.Distance(upper.Position, target.Position) < 0.48f)
                {
                    Assert.True(Vector3.Distance(hand.Position, target.Position) < 0.001f, $"frame {frame}: {hand.Node.Name} {Vector3.Distance(hand.Position, target.Position)} from its target");
                    reached++;
                }
            }

            AssertFinite(body.Body.Transform);
        }

        // Because the hand check is conditional, a path that stayed out of reach would pass
        // without testing anything. Over 200 of the 600 possible hits are demanded to rule that
        // out.
        Assert.True(reached > 200, $"only {reached} reachable hand targets on the path");
        // Messages about the arm needing a bend are tolerated; any other logged error fails the
        // test.
        Assert.DoesNotContain(log.Errors, e => !e.Contains("Must have bend"));
    }

    [Fact]
    public void ClaviclesStayInsideTheirSwingLimitAndUntwisted()
    {
        using var log = new AvatarLog(clock: clock);
        var body = new RiggedBody(clock);
        Transform clavicle = body.Bone("c:clavicle_L");
        SplineSwingLimit limit = clavicle.Node.GetComponent<SplineSwingLimit>()!;
        // Read before this test moves a hand or steps the body, since the twist below is measured
        // relative to it.
        Quaternion rest = clavicle.LocalRotation;
        Vector3[] targets = [new(-0.2f, 1.9f, 0.2f), new(-0.6f, 1.4f, 0.5f), new(-0.1f, 0.9f, -0.3f), new(0.3f, 1.3f, 0.4f)];
        foreach (Vector3 target in targets)
        {
            body.LeftHand.Position = target;
            // Only the pose after the tenth step is judged, which leaves the solver time to
            // settle. The body is not reset between targets, so each one starts from the pose the
            // previous one left.
            for (int i = 0; i < 10; i++)
            {
                body.Step();
            }

            (float around, float swing) = limit.Measure(clavicle.LocalRotation);
            // The permitted swing depends on its direction: Measure gives the direction and the
            // amount, and the spline is read at that same direction. The 0.01 allows for rounding.
            Assert.True(swing <= limit.spline.Evaluate(around) + 0.01f, $"{target}: swing {swing} at {around}");
            Quaternion relative = Quaternion.Inverse(rest) * clavicle.LocalRotation;
            Vector3 axis = -Vector3.UnitX;
            // The shortest turn that carries the bone axis to its new direction contains no roll
            // about that axis, so whatever angle separates it from the full rotation is twist. A
            // pure 5 degree roll about X, for instance, leaves the axis where it was, makes
            // swingOnly the identity and yields 5, far above the 0.1 allowed.
            Quaternion swingOnly = EngineMath.FromToRotation(axis, Vector3.Transform(axis, relative));
            Assert.True(EngineMath.Angle(swingOnly, relative) < 0.1f, $"{target}: clavicle twisted by {EngineMath.Angle(swingOnly, relative)}");
        }
    }

    [Theory]
    [InlineData("shoulder")]
    [InlineData("pole")]
    [InlineData("zero scale")]
    public void SingularTargetsPolesAndScalesLeaveNoNaN(string singular)
    {
        using var log = new AvatarLog(clock: clock);
        var body = new RiggedBody(clock);
        body.Step();
        AvatarArmIK arm = body.LeftHand.Node.GetComponent<AvatarArmIK>()!;
        // The bad input is repeated so that a NaN kept in solver state from one step has a chance
        // to show in the next. The shoulder is read again on every pass because the step may have
        // moved it.
        for (int i = 0; i < 5; i++)
        {
            if (singular == "zero scale")
            {
                body.Bone("c:clavicle_L").LocalScale = Vector3.Zero;
                // A zero on one axis flattens everything under the root, so its transform has no
                // inverse; the clavicle above is collapsed on all three axes.
                body.Root.LocalScale = new Vector3(1f, 0f, 1f);
            }
            else if (singular == "shoulder")
            {
                body.LeftHand.Position = body.Bone("c:armUpper_L").Position;
            }
            else
            {
                // Both followers on the line through the shoulder and the target.
                Vector3 shoulder = body.Bone("c:armUpper_L").Position;
                body.LeftHand.Position = shoulder + new Vector3(-0.2f, 0f, 0.2f);
                // The followers sit at 2 and 1.5 times the target's offset (-0.2, 0, 0.2). With
                // all three vectors parallel, their cross products vanish and no bend plane can be
                // derived from them.
                arm.IKpole_hand_follower!.Position = shoulder + new Vector3(-0.4f, 0f, 0.4f);
                arm.IKpole_hip_follower!.Position = shoulder + new Vector3(-0.3f, 0f, 0.3f);
                arm.handVsHipBias = 0f;
            }

            body.Step();
            AssertFinite(body.Body.Transform);
        }
    }

    [Theory]
    [InlineData("c:hand_R")]
    [InlineData("c:spine2")]
    [InlineData("c:clavicle_L")]
    [InlineData("c:armLower_R")]
    [InlineData("c:pelvis")]
    [InlineData("left hand target")]
    public void ASkeletonOrTargetMissingAKeyPartGetsOneErrorAndNoRig(string missing)
    {
        using var log = new AvatarLog(clock: clock);
        // Renaming hides the bone from a lookup by name while its children stay in the tree. For
        // "left hand target" no bone matches, so nothing is renamed and the null argument below is
        // the defect instead. Passing rig: false leaves the build to the explicit call that
        // follows.
        var body = new RiggedBody(clock, rig: false, trim: b =>
        {
            if (AvatarHelper.FindRecursive(b, missing) is { } bone)
            {
                bone.Node.Name = missing + "_gone";
            }
        });
        AvatarIK.BuildAvatarIK(body.Body, body.Head.Node, missing == "left hand target" ? null : body.LeftHand.Node, body.RightHand.Node);

        // Exactly one message, however many things depend on the missing part. The checks after it
        // show that a refused build leaves no components and no container behind.
        Assert.Equal(1, log.Count("Invalid Avatar skeleton: body_000"));
        Assert.Null(body.Head.Node.GetComponent<AvatarHeadIK>());
        Assert.Empty(body.AvatarRoot.GetComponentsInChildren<TransformConstraint>());
        Assert.Empty(body.AvatarRoot.GetComponentsInChildren<AvatarHandRigController>());
        Assert.Null(AvatarHelper.FindRecursive(body.Body.Transform, "IK_Container"));
    }

    [Fact]
    public void TheBuilderSharesOneContainerAndMirrorsTheArmSetUp()
    {
        using var log = new AvatarLog(clock: clock);
        var body = new RiggedBody(clock);
        Transform container = body.Bone("c:spine2").Find("IK_Container")!;
        // Compares names and order together: the three left-arm nodes come first, then the three
        // right-arm ones, all under the single container on spine2.
        Assert.Equal(
            ["IK_hand_raised_L", "IK_Target_Clavicle_L", "IK_BendGoal_Elbow_L", "IK_hand_raised_R", "IK_Target_Clavicle_R", "IK_BendGoal_Elbow_R"],
            Enumerable.Range(0, container.ChildCount).Select(i => container.GetChild(i).Node.Name).ToArray());
        string[] labels = body.AvatarRoot.GetComponentsInChildren<TransformConstraint>().Select(c => c.Label).ToArray();
        Assert.Contains("Elbow Locator Constraint (RightHand)", labels);
        Assert.Contains("Clavicle Aim Target Constraint (RightHand)", labels);
        float forearm = Vector3.Distance(body.Bone("c:hand_R").Position, body.Bone("c:armLower_R").Position);
        // The follower lies 1.1 forearm lengths along X, positive on the right and negative on the
        // left; a forearm of 0.25 would give 0.275 and -0.275.
        Assert.Equal(1.1f * forearm, body.RightHand.Find("elbowIKpole_hand_follower_R")!.LocalPosition.X, 4);
        Assert.Equal(-1.1f * forearm, body.LeftHand.Find("elbowIKpole_hand_follower_L")!.LocalPosition.X, 4);
        // These components must exist yet be disabled: a missing one makes the test throw, an
        // enabled one fails the assertion.
        Assert.False(body.Bone("c:clavicle_L").Node.GetComponent<TwoBoneSolver>()!.Enabled);
        Assert.False(body.Bone("c:hand_L").Node.GetComponent<AvatarWristIK>()!.Enabled);
        Assert.NotNull(body.Bone("c:watch_R").Node.GetComponent<AvatarWristWatchConstraint>());
        Assert.NotNull(body.Bone("c:shldrBase_L").Node.GetComponent<AvatarShoulderWidthConstraint>());
    }

    /// <summary>
    /// Recurses through all descendants and names the first bad node in depth-first order, parents
    /// before children.
    /// </summary>
    private static void AssertFinite(Transform node)
    {
        Assert.True(IsFinite(node.Position) && float.IsFinite(node.Rotation.W), $"{node.Node.Name} is not finite");
        for (int i = 0; i < node.ChildCount; i++)
        {
            AssertFinite(node.GetChild(i));
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
