using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>Small vector helpers shared by the solvers.</summary>
internal static class IKMath
{
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? transform) => EngineObject.IsAlive(transform) && !transform.Node.IsDestroyed;

    public static Quaternion Euler(float x, float y, float z) => EngineMath.EulerToQuaternion(x, y, z);

    public static float Mean(Vector3 v) => (v.X + v.Y + v.Z) / 3f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool HasZeroScale(Vector3 scale) => MathF.Abs(scale.X) < 1e-9f || MathF.Abs(scale.Y) < 1e-9f || MathF.Abs(scale.Z) < 1e-9f;

    /// <summary>Angle of <paramref name="v"/> about <paramref name="frame"/>'s up axis, 0 along its forward, positive toward −x.</summary>
    public static float Yaw(Quaternion frame, Vector3 v)
    {
        Vector3 l = Vector3.Transform(v, Quaternion.Inverse(frame));
        return MathF.Atan2(-l.X, l.Z) * 57.29578f;
    }
}
