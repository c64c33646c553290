using System.Numerics;
using Ostrel.Engine;

namespace RK4;

/// <summary>A rotation that turns toward a moving target by an angle chased through an <see cref="Interp1Rad"/>.</summary>
public sealed class InterpQuat
{
    public Quaternion m_x;
    public Interp1Rad m_angle;

    public InterpQuat()
        : this(Quaternion.Identity)
    {
    }

    public InterpQuat(Quaternion x)
    {
        m_x = x;
        m_angle = new Interp1Rad(0f, 0f);
    }

    public Quaternion Get() => m_x;

    public void Set(Quaternion x)
    {
        m_x = x;
        m_angle.Set(0f);
    }

    public Quaternion Integrate(Quaternion x, float dt, Spring1.Params p)
    {
        Quaternion delta = Quaternion.Inverse(m_x) * x;
        ToAngleAxis(delta, out float degrees, out Vector3 axis);
        m_angle.Integrate(degrees * 0.017453292f, dt, p);
        m_x = m_x * EngineMath.AngleAxis(m_angle.Get() * 57.29578f, axis);
        return m_x;
    }

    /// <summary>The rotation as an angle in degrees in [0, 360] about a unit axis (+x for no rotation).</summary>
    private static void ToAngleAxis(Quaternion rotation, out float degrees, out Vector3 axis)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        float w = q.W < -1f ? -1f : q.W > 1f ? 1f : q.W;
        degrees = 2f * MathF.Acos(w) * 57.29578f;
        float sinHalf = MathF.Sqrt(1f - w * w);
        axis = sinHalf < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / sinHalf;
    }
}
