namespace RK4;

/// <summary>An angle in radians that chases a moving target along the shorter arc.</summary>
public sealed class Interp1Rad
{
    private const float TwoPi = 6.2831855f;
    private const float Pi = 3.1415927f;

    public Spring1 m_spring;
    public float m_x;

    public Interp1Rad()
        : this(0f, 0f)
    {
    }

    public Interp1Rad(float x)
        : this(x, 0f)
    {
    }

    public Interp1Rad(float x, float v)
    {
        float wrapped = Wrap(x);
        m_spring = new Spring1(wrapped, -v);
        m_x = wrapped;
    }

    public float Get() => m_x;

    public float GetV() => -m_spring.Get().m_v;

    /// <summary>Stores the value as given; it is wrapped at the next step.</summary>
    public void Set(float x, float v)
    {
        m_x = x;
        m_spring.Set(0f, -v);
    }

    public void Set(float x) => Set(x, 0f);

    public float Integrate(float x, float dt, Spring1.Params p)
    {
        float target = Wrap(x);
        float error = target - Wrap(m_x);
        if (error > Pi)
        {
            error -= TwoPi;
        }
        else if (error < -Pi)
        {
            error += TwoPi;
        }

        float remaining = m_spring.Integrate(error, dt, p);
        m_x = target - remaining;
        return m_x;
    }

    /// <summary>The angle brought into [−π, π).</summary>
    public static float Wrap(float angle) => angle - MathF.Floor(angle / TwoPi + 0.5f) * TwoPi;
}
