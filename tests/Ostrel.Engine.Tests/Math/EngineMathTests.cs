/*
 * Checks the engine's rotation, interpolation and curve maths against known values. Rotations are
 * tested by converting Euler angles in degrees to a quaternion and back, and by turning unit
 * vectors and looking at where they land. The cases also pin down the conventions that other code
 * depends on: forward is +Z, angles come back from 0 up to 360, and interpolation is clamped to
 * its ends. Results are compared with tolerances, since the conversions round.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Engine.Tests;

public class EngineMathTests
{
    /// <summary>
    /// In each row x lies less than 90 degrees from 0 (275 is the same as -85), and the angles are
    /// already between 0 and 360. Outside that range another triple can describe the same rotation,
    /// and comparing the angles one by one would fail.
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0f, 0f, 0f },
        { 30f, 0f, 0f },
        { 0f, 45f, 0f },
        { 0f, 0f, 60f },
        { 10f, 20f, 30f },
        { 350f, 270f, 5f },
        { 80f, 190f, 300f },
        { 275f, 10f, 359f },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void EulerRoundTripGivesTheSameRotation(float x, float y, float z)
    {
        Quaternion rotation = EngineMath.EulerToQuaternion(new Vector3(x, y, z));
        Vector3 euler = EngineMath.QuaternionToEuler(rotation);

        Assert.Equal(x, euler.X, 0.01f);
        Assert.Equal(y, euler.Y, 0.01f);
        Assert.Equal(z, euler.Z, 0.01f);
        Assert.True(EngineMath.Approximately(rotation, EngineMath.EulerToQuaternion(euler)));
    }

    /// <summary>
    /// The first row wraps: -30 becomes 330, -90 becomes 270 and 720 becomes 0. In the other two x
    /// is straight up or down, where y and z turn about the same axis and only their combination is
    /// known; the input has z = 0, and the result must put the whole turn in y.
    /// </summary>
    [Theory]
    [InlineData(-30f, -90f, 720f, 330f, 270f, 0f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(270f, 45f, 0f, 270f, 45f, 0f)]
    public void EulerAnglesComeBackInRange(float x, float y, float z, float expectedX, float expectedY, float expectedZ)
    {
        Vector3 euler = EngineMath.QuaternionToEuler(EngineMath.EulerToQuaternion(new Vector3(x, y, z)));

        Assert.Equal(expectedX, euler.X, 0.05f);
        Assert.Equal(expectedY, euler.Y, 0.05f);
        Assert.Equal(expectedZ, euler.Z, 0.05f);
        // The upper limit excludes 360 itself, which has to come back as 0.
        Assert.InRange(euler.X, 0f, 359.9999f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        Quaternion combined = EngineMath.EulerToQuaternion(new Vector3(90f, 90f, 90f));
        Vector3 v = new(1f, 0f, 0f);

        // Traced through: +X turns to +Y about Z, then to +Z about X, then back to +X about Y.
        // With X applied first the vector would end at +Y, so the order shows in the result.
        Vector3 stepwise = Vector3.Transform(v, EngineMath.AngleAxis(90f, Vector3.UnitZ));
        stepwise = Vector3.Transform(stepwise, EngineMath.AngleAxis(90f, Vector3.UnitX));
        stepwise = Vector3.Transform(stepwise, EngineMath.AngleAxis(90f, Vector3.UnitY));

        Assert.True(EngineMath.Approximately(stepwise, Vector3.Transform(v, combined)));
        // A positive yaw turns forward towards +x.
        Assert.True(EngineMath.Approximately(new Vector3(1f, 0f, 0f), Vector3.Transform(Vector3.UnitZ, EngineMath.EulerToQuaternion(0f, 90f, 0f))));
    }

    /// <summary>
    /// In the last row forward and up are parallel, so up cannot fix the roll. The rotation must
    /// still put +Z on forward and stay well formed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(0.3f, 0.5f, -2f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    public void LookRotationPutsForwardOnForward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        Vector3 up = new(ux, uy, uz);
        Quaternion rotation = EngineMath.LookRotation(forward, up);

        Assert.True(EngineMath.Approximately(forward, Vector3.Transform(Vector3.UnitZ, rotation)));
        Vector3 rotatedUp = Vector3.Transform(Vector3.UnitY, rotation);
        Assert.True(Vector3.Dot(rotatedUp, forward) is > -1e-4f and < 1e-4f);
        // The roll towards up is checked only where up is not almost parallel to forward; in the
        // parallel row the dot product is 1 and the check is skipped.
        if (MathF.Abs(Vector3.Dot(forward, up)) < 0.99f)
        {
            Assert.True(Vector3.Dot(rotatedUp, up) > 0f);
        }
    }

    [Fact]
    public void LerpsClampAndComparisonsUseTheirThresholds()
    {
        Assert.Equal(10f, EngineMath.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, EngineMath.Lerp(0f, 10f, -1f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 5f));
        // The range from 3 to 3 has no width; the result is 0 instead of a division by zero.
        Assert.Equal(0f, EngineMath.InverseLerp(3f, 3f, 3f));
        Assert.Equal(0.25f, EngineMath.InverseLerp(0f, 4f, 1f));
        Assert.True(EngineMath.Approximately(EngineMath.EulerToQuaternion(0f, 90f, 0f), EngineMath.Slerp(Quaternion.Identity, EngineMath.EulerToQuaternion(0f, 90f, 0f), 3f)));

        // A difference of 5e-6 counts as equal and 1e-4 does not. For rotations, one degree is
        // already a difference.
        Assert.True(EngineMath.Approximately(new Vector3(1f, 0f, 0f), new Vector3(1f + 5e-6f, 0f, 0f)));
        Assert.False(EngineMath.Approximately(new Vector3(1f, 0f, 0f), new Vector3(1f + 1e-4f, 0f, 0f)));
        Assert.False(EngineMath.Approximately(Quaternion.Identity, EngineMath.AngleAxis(1f, Vector3.UnitY)));
    }

    [Fact]
    public void CurveHoldsOutsideItsKeysAndFollowsHermiteTangentsInside()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(2f, linear.Evaluate(1f), 1e-5f);
        Assert.Equal(4f, linear.Evaluate(3f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 1e-5f);
        // With flat tangents the curve is 3t² - 2t³; at t = 0.25 that is 0.1875 - 0.03125 =
        // 0.15625.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 1e-5f);

        // The keys are given out of order and must be sorted by time. The infinite tangent on the
        // key at 2 turns the stretch from 1 to 2 into a step, so 1.5 still gives 10, not a blend
        // towards 0.
        var unsorted = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(2f, 0f, float.PositiveInfinity, 0f));
        Assert.Equal(0f, unsorted.Evaluate(0f));
        Assert.Equal(10f, unsorted.Evaluate(1f));
        Assert.Equal(10f, unsorted.Evaluate(1.5f));
        // A curve without keys evaluates to 0 rather than throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}
