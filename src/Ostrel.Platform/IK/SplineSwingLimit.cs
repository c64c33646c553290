using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Platform.IK;

/// <summary>
/// Limits a bone's rotation relative to its rest local rotation: the swing of <see cref="axis"/> may not exceed the
/// curve's value at the swing's angle around the axis (degrees, signed from the rest local +y, so a mirrored axis
/// mirrors the curve), and the twist about the axis may not exceed <see cref="twistLimit"/>.
/// </summary>
public sealed class SplineSwingLimit : Component
{
    public Vector3 axis = -Vector3.UnitX;
    public float twistLimit;
    public AnimationCurve spline = new(new Keyframe(0, 45), new Keyframe(360, 45));

    private Quaternion restLocal = Quaternion.Identity;
    private bool hasRest;

    protected override void Awake() => CaptureRest();

    /// <summary>Takes the bone's current local rotation as its rest.</summary>
    public void CaptureRest()
    {
        restLocal = Transform.LocalRotation;
        hasRest = true;
    }

    /// <summary>Brings the bone's local rotation back inside the limit.</summary>
    public void Apply()
    {
        if (!hasRest)
        {
            CaptureRest();
        }

        Transform.LocalRotation = Limit(Transform.LocalRotation);
    }

    /// <summary>The given local rotation brought inside the limit.</summary>
    public Quaternion Limit(Quaternion local)
    {
        Vector3 a = axis.LengthSquared() < 1e-12f ? -Vector3.UnitX : Vector3.Normalize(axis);
        Quaternion relative = Quaternion.Normalize(Quaternion.Inverse(restLocal) * local);

        // Swing-twist split about the axis.
        Vector3 swung = Vector3.Transform(a, relative);
        Quaternion swing = EngineMath.FromToRotation(a, swung);
        Quaternion twist = Quaternion.Normalize(Quaternion.Inverse(swing) * relative);
        float twistAngle = SignedTwist(twist, a);
        float limitedTwist = EngineMath.Clamp(twistAngle, -twistLimit, twistLimit);

        float swingAngle = EngineMath.Angle(a, swung);
        float maxSwing = spline.Evaluate(AngleAround(a, swung));
        Quaternion limitedSwing = swing;
        if (swingAngle > maxSwing && swingAngle > 1e-6f)
        {
            limitedSwing = EngineMath.Slerp(Quaternion.Identity, swing, MathF.Max(0f, maxSwing) / swingAngle);
        }

        Quaternion limited = limitedSwing * EngineMath.AngleAxis(limitedTwist, a);
        return Quaternion.Normalize(restLocal * limited);
    }

    /// <summary>Swing limit currently allowed and used, for inspection: the angle around the axis and the swing in degrees.</summary>
    public (float AngleAround, float Swing) Measure(Quaternion local)
    {
        Vector3 a = Vector3.Normalize(axis);
        Vector3 swung = Vector3.Transform(a, Quaternion.Normalize(Quaternion.Inverse(restLocal) * local));
        return (AngleAround(a, swung), EngineMath.Angle(a, swung));
    }

    private static float AngleAround(Vector3 a, Vector3 swung)
    {
        Vector3 side = Vector3.Cross(a, Vector3.UnitY);
        Vector3 up = Vector3.Cross(side, a);
        if (up.LengthSquared() < 1e-12f)
        {
            up = Vector3.UnitZ;
            side = Vector3.Cross(a, up);
        }

        float angle = MathF.Atan2(Vector3.Dot(swung, Vector3.Normalize(side)), Vector3.Dot(swung, Vector3.Normalize(up))) * EngineMath.Rad2Deg;
        return angle < 0f ? angle + 360f : angle;
    }

    private static float SignedTwist(Quaternion twist, Vector3 a)
    {
        float along = twist.X * a.X + twist.Y * a.Y + twist.Z * a.Z;
        float angle = 2f * MathF.Atan2(along, twist.W) * EngineMath.Rad2Deg;
        return angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
    }
}
