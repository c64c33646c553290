/*
 * Gathers stateless float, vector and quaternion helpers that other engine types, such as Color,
 * build on. Clamp01 limits t for the clamped interpolations, and Repeat underlies the angle
 * wrapping. Public angles are in degrees and are converted to radians just around the
 * trigonometric calls. Inputs without a direction, such as zero vectors, get a defined fallback
 * before anything is normalised, since normalising them would yield NaN. The Euler functions are a
 * pair and must keep the same axis order.
 */
using System.Numerics;

namespace Ostrel.Engine;

/// <summary>The engine's comparisons, clamped interpolation and rotation conversions.</summary>
public static class EngineMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Vectors and colours closer than this squared distance compare equal.</summary>
    public const float SquaredDistanceEpsilon = 1e-10f;

    /// <summary>Quaternions whose dot product exceeds this compare equal.</summary>
    public const float QuaternionDotThreshold = 0.999999f;

    /// <summary>
    /// The tolerance grows with the larger value: about 0.001 at 1000. Near zero it is tiny, so 0
    /// and 1e-7 differ; the float.Epsilon term lets 0 equal 0 under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SquaredDistanceEpsilon;

    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SquaredDistanceEpsilon;

    public static bool Approximately(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < SquaredDistanceEpsilon;

    public static bool Approximately(Color a, Color b) => Approximately(a.ToVector4(), b.ToVector4());

    /// <summary>
    /// The sign of the dot counts, so q and -q compare unequal although they rotate alike; Angle
    /// ignores the sign.
    /// </summary>
    public static bool Approximately(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > QuaternionDotThreshold;

    /// <summary>
    /// Unlike Math.Clamp, this does not throw when min exceeds max, and NaN passes through because
    /// both comparisons are false.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Clamp01(t));

    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Position of <paramref name="value"/> between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Clamp01(t)));

    /// <summary>
    /// Interpolates direction and length separately: from (2, 0, 0) to (0, 4, 0) at 0.5, the
    /// direction turns 45 degrees and the length is 3, giving about (2.12, 2.12, 0).
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float lengthA = a.Length();
        float lengthB = b.Length();
        if (lengthA < 1e-12f || lengthB < 1e-12f)
        {
            return Vector3.Lerp(a, b, t);
        }

        Vector3 dirA = a / lengthA;
        Vector3 dirB = b / lengthB;
        // Rounding can push the dot of two unit vectors just past 1, where Acos returns NaN.
        float dot = Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = lengthA + (lengthB - lengthA) * t;
        // Nearly parallel directions have a cross product too small to give a reliable axis, so
        // they are blended straight.
        if (angle < 1e-6f)
        {
            return Vector3.Normalize(Vector3.Lerp(dirA, dirB, t)) * length;
        }

        Vector3 axis;
        if (MathF.PI - angle < 1e-6f)
        {
            // Opposite directions have no unique arc, so a perpendicular axis is picked, crossing
            // with UnitY when dirA lies close to the x axis.
            axis = Vector3.Cross(dirA, MathF.Abs(dirA.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        else
        {
            axis = Vector3.Cross(dirA, dirB);
        }

        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(dirA, rotation) * length;
    }

    /// <summary>Wraps <paramref name="value"/> into [0, length).</summary>
    public static float Repeat(float value, float length)
    {
        // Floor rounds down, so negatives wrap upwards: -30 with length 360 gives -30 + 360 = 330.
        float result = value - MathF.Floor(value / length) * length;
        // Rounding can land on length itself, as -1e-9 with 360 does, so such results are folded
        // to 0 to keep the range half-open.
        return result >= length ? 0f : result < 0f ? 0f : result;
    }

    /// <summary>The shortest signed difference from angle <paramref name="current"/> to <paramref name="target"/>, in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        // The result lies in (-180, 180]: 350 to 10 gives 20, 10 to 350 gives 340 - 360 = -20, and
        // an exact half turn is +180.
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>
    /// Returns target itself once it is within reach, so repeated calls arrive exactly and do not
    /// overshoot. A negative maxDelta moves away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        // The zero test prevents a division by zero when maxDistance is negative and the points
        // coincide.
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    /// <summary>Rotation from Euler degrees: z first, then x, then y.</summary>
    public static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        Quaternion x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        Quaternion y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        Quaternion z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        // In a quaternion product the right-hand factor is applied first, so this order must match
        // the matrix terms read in QuaternionToEuler.
        return y * x * z;
    }

    public static Quaternion EulerToQuaternion(float x, float y, float z) => EulerToQuaternion(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) for the z-x-y order; at gimbal lock z is 0.</summary>
    public static Vector3 QuaternionToEuler(Quaternion rotation)
    {
        Quaternion q = rotation.LengthSquared() < 1e-20f ? Quaternion.Identity : Quaternion.Normalize(rotation);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Columns of the rotation matrix: right = R·x, up = R·y, forward = R·z.
        float m00 = 1f - 2f * (y * y + z * z);
        float m01 = 2f * (x * y - w * z);
        float m02 = 2f * (x * z + w * y);
        float m10 = 2f * (x * y + w * z);
        float m11 = 1f - 2f * (x * x + z * z);
        float m12 = 2f * (y * z - w * x);
        float m20 = 2f * (x * z - w * y);
        float m22 = 1f - 2f * (x * x + y * y);

        // For this axis order m12 is -sin(x). The clamp keeps rounding errors inside the domain of
        // Asin.
        float sinX = Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            ex = MathF.Asin(sinX);
            // With x near 90 or -90 degrees, y and z turn about the same axis and only their
            // combination is known, so y takes it all: Euler (90, 50, 20) comes back as (90, 30,
            // 0).
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sinX);
            // Both arguments carry the same factor cos(x), which is positive here and cancels in
            // Atan2; the z line works the same way.
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }

        return new Vector3(NormalizeDegrees(ex * Rad2Deg), NormalizeDegrees(ey * Rad2Deg), NormalizeDegrees(ez * Rad2Deg));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float NormalizeDegrees(float degrees)
    {
        float wrapped = Repeat(degrees, 360f);
        // Values a hair below 360 round to 360 in float; report them as 0.
        return wrapped >= 360f - 1e-4f ? 0f : wrapped;
    }

    /// <summary>A rotation that puts local +z on <paramref name="forward"/> with local +y towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-20f)
        {
            return Quaternion.Identity;
        }

        Vector3 zAxis = Vector3.Normalize(forward);
        Vector3 xAxis = Vector3.Cross(up, zAxis);
        // Also catches a zero up vector, whose cross product is zero too.
        if (xAxis.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular up will do.
            Vector3 fallbackUp = MathF.Abs(zAxis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            if (MathF.Abs(zAxis.Y) >= 0.9f)
            {
                // The sign keeps local +x on world +x whether looking straight up or straight
                // down, as a plain pitch from +z would.
                fallbackUp = zAxis.Y > 0f ? -Vector3.UnitZ : Vector3.UnitZ;
            }

            xAxis = Vector3.Cross(fallbackUp, zAxis);
        }

        xAxis = Vector3.Normalize(xAxis);
        Vector3 yAxis = Vector3.Cross(zAxis, xAxis);
        // System.Numerics matrices transform row vectors, so the local axes go in as rows; as
        // columns they would give the inverse rotation.
        var basis = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0f,
            yAxis.X, yAxis.Y, yAxis.Z, 0f,
            zAxis.X, zAxis.Y, zAxis.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs makes q and -q count as the same rotation, and Min keeps rounding from taking Acos
        // out of its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot gives half the angle, hence the factor 2: a quarter turn has dot 0.7071, Acos 45
        // degrees, result 90.
        return dot > QuaternionDotThreshold ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A zero vector has no direction, so the angle is reported as 0.
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * Rad2Deg;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis.LengthSquared() < 1e-20f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-20f || to.LengthSquared() < 1e-20f)
        {
            return Quaternion.Identity;
        }

        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        // For opposite directions the cross product and 1 + dot both approach zero and cannot be
        // normalised, so a half turn about some perpendicular axis is used.
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 cross = Vector3.Cross(a, b);
        // Normalising (cross, 1 + dot) yields the half-angle quaternion without trigonometry: at
        // 90 degrees the cross has length 1 and w is 1, which become 0.7071 each.
        return Quaternion.Normalize(new Quaternion(cross.X, cross.Y, cross.Z, 1f + dot));
    }

    /// <summary>Smooth Hermite step between 0 and 1, t clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The slope is 0 at both ends: t = 0.25 becomes 0.0625 * 2.5 = 0.15625, while 0.5 stays
        // 0.5.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
}
