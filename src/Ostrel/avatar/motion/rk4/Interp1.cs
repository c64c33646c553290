/*
 * Follows a target by letting a spring work on the remaining error instead of on the value. As the
 * value rises the error falls, so velocities change sign on the way into and out of the spring.
 */
namespace RK4;

/// <summary>A float that chases a moving target through a <see cref="Spring1"/> holding the error.</summary>
public sealed class Interp1
{
    public Spring1 m_spring;
    public float m_x;

    public Interp1()
        : this(0f, 0f)
    {
    }

    public Interp1(float x)
        : this(x, 0f)
    {
    }

    public Interp1(float x, float v)
    {
        m_spring = new Spring1(x, -v);
        m_x = x;
    }

    public float Get() => m_x;

    public float GetV() => -m_spring.Get().m_v;

    public void Set(float x, float v)
    {
        m_x = x;
        m_spring.Set(0f, -v);
    }

    public void Set(float x) => Set(x, 0f);

    public float Integrate(float x, float dt, Spring1.Params p)
    {
        // With target 10 and value 4 the error is 6; if the spring leaves 5 of it, the value
        // becomes 5.
        float error = x - m_x;
        float remaining = m_spring.Integrate(error, dt, p);
        m_x = x - remaining;
        return m_x;
    }
}
