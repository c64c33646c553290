/*
 * Checks that a clavicle rotation swung past its allowed cone comes back to the limit that a curve
 * gives for the swing's direction. The test builds a 60 degree swing with an added twist, passes
 * it to Limit, and measures the returned rotation by where it carries the bone's axis.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.IK;

namespace Ostrel.Tests.Platform;

public class SplineSwingLimitTests
{
    public static TheoryData<bool, Vector3, float> Cases => new()
    {
        // Left clavicle aims along −x, the right along +x; their curves mirror each other.
        { true, Vector3.UnitZ, 40f },
        { true, Vector3.UnitY, 8f },
        { true, -Vector3.UnitY, 15f },
        { true, -Vector3.UnitZ, 15f },
        { false, Vector3.UnitZ, 40f },
        { false, Vector3.UnitY, 8f },
        { false, -Vector3.UnitZ, 15f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASwingTooFarIsBroughtBackToTheCurvesLimitAndLosesItsTwist(bool left, Vector3 toward, float limit)
    {
        EngineRuntime.Reset(new ManualClock());
        SplineSwingLimit swing = new SceneNode("clavicle").AddComponent<SplineSwingLimit>();
        Vector3 axis = left ? -Vector3.UnitX : Vector3.UnitX;
        swing.axis = axis;
        // The expected limits are values of these keys. On the left, +Y gives 8 as at key 0 and +Z
        // gives 40 as at key 270; on the right the 40 sits at key 90 instead.
        swing.spline = left
            ? new AnimationCurve(new Keyframe(0, 8, 0, 0), new Keyframe(90, 15, 0, 0), new Keyframe(180, 15, 0, 0), new Keyframe(270, 40, 0, 0), new Keyframe(360, 8, 0, 0))
            : new AnimationCurve(new Keyframe(0, 8, 0, 0), new Keyframe(90, 40, 0, 0), new Keyframe(180, 15, 0, 0), new Keyframe(270, 15, 0, 0), new Keyframe(360, 8, 0, 0));

        // 60 degrees lies beyond the largest limit, 40, so the clamp has to act in each case.
        Vector3 swungTo = Vector3.Normalize(axis * MathF.Cos(60f * EngineMath.Deg2Rad) + toward * MathF.Sin(60f * EngineMath.Deg2Rad));
        // The right-hand factor applies first, so the bone twists 30 degrees about its own axis
        // and then swings; the twist does not move the axis.
        Quaternion twisted = EngineMath.FromToRotation(axis, swungTo) * EngineMath.AngleAxis(30f, axis);
        Quaternion limited = swing.Limit(twisted);

        Vector3 result = Vector3.Transform(axis, limited);
        Assert.Equal(limit, EngineMath.Angle(axis, result), 1);
        Assert.True(Vector3.Dot(result - axis * Vector3.Dot(result, axis), toward) > 0f, "the swing keeps its direction");
        // FromToRotation gives the swing without twist, so a zero angle to it means the 30 degrees
        // are gone.
        Assert.Equal(0f, EngineMath.Angle(EngineMath.FromToRotation(axis, result), limited), 1);
    }
}
