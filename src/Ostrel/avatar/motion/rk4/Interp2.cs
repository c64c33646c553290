/*
 * Follows a 2D target by handing the difference between target and value to a spring and
 * subtracting what remains from the target. The spring's velocity is that of the error, hence the
 * negations in the constructor, Set and GetV.
 */
using System.Numerics;

namespace RK4;

/// <summary>A 2-vector that chases a moving target through a <see cref="Spring2"/>; a NaN step snaps to the target.</summary>
public sealed class Interp2
{
    public Spring2 m_spring;
    public Vector2 m_x;

    public Interp2()
        : this(Vector2.Zero, Vector2.Zero)
    {
    }

    public Interp2(Vector2 x)
        : this(x, Vector2.Zero)
    {
    }

    public Interp2(Vector2 x, Vector2 v)
    {
        m_spring = new Spring2(x, -v);
        m_x = x;
    }

    public Vector2 Get() => m_x;

    public Vector2 GetV() => -m_spring.Get().m_v;

    public void Set(Vector2 x, Vector2 v)
    {
        m_x = x;
        m_spring.Set(Vector2.Zero, -v);
    }

    public void Set(Vector2 x) => Set(x, Vector2.Zero);

    public Vector2 Integrate(Vector2 x, float dt, Spring2.Params p)
    {
        Vector2 remaining = m_spring.Integrate(x - m_x, dt, p);
        m_x = x - remaining;
        // One NaN component replaces both, since a NaN kept in m_x would spoil every later
        // difference.
        if (float.IsNaN(m_x.X) || float.IsNaN(m_x.Y))
        {
            m_x = x;
        }

        return m_x;
    }
}
