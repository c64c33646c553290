/*
 * Checks the finger pose tables and two components that move bones: the hand controller and the
 * shoulder width constraint. The tables are compared both with a fresh run of their builder and
 * with a few literal values, so changing the data or the builder alone shows up. The component
 * tests build a generated skeleton, configure the component, run it either through an engine step
 * or by direct Initialize and Apply calls, and read the resulting local transforms.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Engine;
using Ostrel.FingerPoseTool;
using Ostrel.Tests.Avatar;

namespace Ostrel.Tests.Avatar.Motion;

public class FingerAndShoulderTests
{
    private readonly ManualClock clock = new();

    /// <summary>
    /// The range includes -180 but not 180: 540 less two full turns is -180, 270 becomes -90, and
    /// -190 becomes 170.
    /// </summary>
    [Fact]
    public void UnwrapBringsAnglesIntoHalfTurns() =>
        Assert.Equal(new Vector3(-180f, -90f, 170f), AvatarHandRigController._UnwrapDeg(new Vector3(540f, 270f, -190f)));

    [Fact]
    public void TheCommittedTablesAreTheBuildersOutput()
    {
        // Floats are compared exactly, so an edit to the tables must be made through the builder.
        // Cast walks a four-dimensional array with the last index fastest, which flattens both
        // sides in the same order.
        float[,,,] built = FingerPoseTableBuilder.BuildFingerData();
        Assert.Equal(built.Cast<float>().ToArray(), AvatarHandRigController.s_fingerData.Cast<float>().ToArray());
        Assert.Equal(FingerPoseTableBuilder.BuildPoseData(), AvatarHandRigController.s_poseData);
    }

    [Fact]
    public void TheQuotedRowsAreInTheTables()
    {
        float[,,,] f = AvatarHandRigController.s_fingerData;
        Assert.Equal(52.5835f, f[0, 1, 2, 5]);
        Assert.Equal(0.05529f, f[0, 1, 0, 0]);
        Assert.Equal(-71.5939f, f[1, 0, 0, 4]);
        // The flat pose table is addressed in steps of 90, so this row starts at 90 and the slice
        // reads entries 93 to 95. They are the same three angles the thumb test below expects for
        // Fist.
        int fist = (1 + 0 * 11) * 90;
        Assert.Equal(new[] { -41.7604f, -51.6834f, 50.2573f }, AvatarHandRigController.s_poseData[(fist + 3)..(fist + 6)]);
        int pointIndex = 2 * 90 + 18;
        Assert.Equal(-6.2681f, AvatarHandRigController.s_poseData[pointIndex + 5]);
    }

    [Theory]
    [InlineData(AvatarHandRigController.EPose.None, 0f, -48.5757f, -50.6141f, 32.9864f)]
    [InlineData(AvatarHandRigController.EPose.Fist, 0f, -41.7604f, -51.6834f, 50.2573f)]
    [InlineData(AvatarHandRigController.EPose.None, 0.9f, -27.6232f, -71.5939f, 21.7597f)]
    public void TheRightThumbTakesTheLeftMaleRows(AvatarHandRigController.EPose pose, float curl, float x, float y, float z)
    {
        using var log = new AvatarLog(clock: clock);
        var body = new SceneNode("body");
        AvatarSkeletonLayout.Build(body.Transform);
        Transform hand = AvatarHelper.FindRecursive(body.Transform, "c:hand_R")!;
        AvatarHandRigController rig = hand.Node.AddComponent<AvatarHandRigController>();
        rig.m_hand = AvatarHandRigController.EHand.Right;
        rig.m_pose = pose;
        // A constant curve returns the chosen curl whatever input the controller feeds it, so the
        // result depends only on the table rows.
        rig.m_sensitivity = AnimationCurve.Constant(0f, 1f, curl);
        clock.Advance(1f / 60f);
        EngineRuntime.Step();
        Quaternion expected = EngineMath.EulerToQuaternion(x, y, z);
        Assert.True(EngineMath.Approximately(expected, AvatarHelper.FindRecursive(hand, "c:thumb1_R")!.LocalRotation));
    }

    [Fact]
    public void ShoulderWidthMovesBothBasesAndSkipsUnchangedValues()
    {
        using var log = new AvatarLog(clock: clock);
        var body = new SceneNode("body");
        AvatarSkeletonLayout.Build(body.Transform);
        AvatarIK.AddShoulderWidth(body);
        Transform baseL = AvatarHelper.FindRecursive(body.Transform, "c:shldrBase_L")!;
        Transform baseR = AvatarHelper.FindRecursive(body.Transform, "c:shldrBase_R")!;
        AvatarShoulderWidthConstraint c = baseL.Node.GetComponent<AvatarShoulderWidthConstraint>()!;
        // Called by hand because no engine step runs here; it has to precede Apply and the reading
        // of the starting position.
        c.Initialize();
        Vector3 before = baseL.LocalPosition;
        c.Apply();
        Assert.Equal(before, baseL.LocalPosition);
        c.shoulderWidth = 1f;
        c.Apply();
        // Width 1 brings the left base to the X of the shldrWide marker bone, and the right base
        // must mirror it about zero.
        Assert.Equal(AvatarHelper.FindRecursive(body.Transform, "c:shldrWide_L")!.LocalPosition.X, baseL.LocalPosition.X, 5);
        Assert.Equal(-baseL.LocalPosition.X, baseR.LocalPosition.X, 5);
        Assert.True(IsFinite(c.spine1!.LocalScale) && IsFinite(c.spine0!.LocalScale));
        // The generated shoulder base lies on spine3's plane, so there is no hip stretch to derive: the hips keep their width.
        c.hipsWidth = -1f;
        c.Apply();
        Assert.Equal(Vector3.One, c.spine0.LocalScale);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
