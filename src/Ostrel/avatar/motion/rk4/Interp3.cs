/*
 * Follows a 3D target by letting a spring shrink the difference between target and value.
 * Integrate supplies the spring's position on each call, so between steps only its velocity
 * carries over, stored with the opposite sign to the value's own.
 */
using System.Numerics;

namespace RK4;

/// <summary>A 3-vector that chases a moving target through a <see cref="Spring3"/>.</summary>
public sealed class Interp3
{
    public Spring3 m_spring;
    public Vector3 m_x;

    public Interp3()
        : this(Vector3.Zero, Vector3.Zero)
    {
    }

    public Interp3(Vector3 x)
        : this(x, Vector3.Zero)
    {
    }

    public Interp3(Vector3 x, Vector3 v)
    {
        m_spring = new Spring3(x, -v);
        m_x = x;
    }

    public Vector3 Get() => m_x;

    public Vector3 GetV() => -m_spring.Get().m_v;

    public void Set(Vector3 x, Vector3 v)
    {
        m_x = x;
        m_spring.Set(Vector3.Zero, -v);
    }

    public void Set(Vector3 x) => Set(x, Vector3.Zero);

    public Vector3 Integrate(Vector3 x, float dt, Spring3.Params p)
    {
        // The value lands on the target once the spring returns zero.
        Vector3 remaining = m_spring.Integrate(x - m_x, dt, p);
        m_x = x - remaining;
        return m_x;
    }
}
