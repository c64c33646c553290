/*
 * Advances a damped spring by one Runge-Kutta step per call. Integrate samples the slope four
 * times through Eval, averages the samples, limits the speed and stores the new state. The caller
 * passes the position each time, while the velocity comes from the stored state.
 */
namespace RK4;

/// <summary>A damped one-dimensional spring integrated with fourth-order Runge-Kutta steps.</summary>
public sealed class Spring1
{
    /// <summary>The step never exceeds this; a longer frame drops its excess time.</summary>
    public const float MaxStep = 0.06666667f;

    /// <summary>
    /// The settings give an acceleration of force + freq² · (len − x) − 2 · freq · damp · v. So
    /// m_len is the position the spring pulls toward, and a damp of 1 is critical damping.
    /// </summary>
    public struct Params
    {
        public float m_kFreq;
        public float m_kDamp;
        public float m_clampV;
        public float m_len;
        public float m_force;

        public Params(float kFreq, float kDamp, float clampV, float len, float force)
        {
            m_kFreq = kFreq;
            m_kDamp = kDamp;
            m_clampV = clampV;
            m_len = len;
            m_force = force;
        }

        public Params(float kFreq, float kDamp, float clampV)
            : this(kFreq, kDamp, clampV, 0f, 0f)
        {
        }

        /// <summary>
        /// float.MaxValue as the clamp leaves the speed practically unlimited.
        /// </summary>
        public Params(float kFreq, float kDamp)
            : this(kFreq, kDamp, float.MaxValue, 0f, 0f)
        {
        }

        public Params(System.Numerics.Vector3 v)
            : this(v.X, v.Y, v.Z, 0f, 0f)
        {
        }

        public Params(System.Numerics.Vector2 v)
            : this(v.X, v.Y, float.MaxValue, 0f, 0f)
        {
        }
    }

    public struct State
    {
        public float m_x;
        public float m_v;

        public State(float x, float v)
        {
            m_x = x;
            m_v = v;
        }
    }

    public struct Deriv
    {
        public float m_dx;
        public float m_dv;

        public Deriv(float dx, float dv)
        {
            m_dx = dx;
            m_dv = dv;
        }
    }

    public State m_state;

    public Spring1()
    {
    }

    public Spring1(float x, float v)
    {
        m_state = new State(x, v);
    }

    public State Get() => m_state;

    public void Set(float x, float v) => m_state = new State(x, v);

    public void Set(float x) => m_state = new State(x, 0f);

    /// <summary>One step from position <paramref name="x"/> and the stored velocity; returns the new position.</summary>
    public float Integrate(float x, float dt, Params p)
    {
        float h = MathF.Min(dt, MaxStep);
        float v = m_state.m_v;
        // The first sample uses a zero step, so it is the slope at the start; each later one
        // builds on the slope before it. Eval reads m_state.m_v, so the state must stay untouched
        // until k4 is done.
        Deriv k1 = Eval(x, new Deriv(v, 0f), 0f, ref p);
        Deriv k2 = Eval(x, k1, h * 0.5f, ref p);
        Deriv k3 = Eval(x, k2, h * 0.5f, ref p);
        Deriv k4 = Eval(x, k3, h, ref p);
        // The samples are weighted 1, 2, 2, 1 and divided by 6, favouring the two at mid-step.
        float dxdt = (k1.m_dx + 2f * (k2.m_dx + k3.m_dx) + k4.m_dx) * 0.16666667f;
        float dvdt = (k1.m_dv + 2f * (k2.m_dv + k3.m_dv) + k4.m_dv) * 0.16666667f;
        float newV = Clamp(v + h * dvdt, p.m_clampV);
        // The averaged slope is clamped separately from the new velocity, so one step moves the
        // position by at most h · m_clampV.
        float newX = x + h * Clamp(dxdt, p.m_clampV);
        m_state = new State(newX, newV);
        return newX;
    }

    private Deriv Eval(float x0, Deriv d, float dt, ref Params p)
    {
        float x = x0 + d.m_dx * dt;
        float v = m_state.m_v + d.m_dv * dt;
        // With freq 10, damp 1, len 0 and no force, x = 1 at rest gives −100, a pull back toward
        // 0.
        float a = p.m_force + p.m_kFreq * p.m_kFreq * (p.m_len - x) - 2f * p.m_kFreq * p.m_kDamp * v;
        return new Deriv(v, a);
    }

    /// <summary>
    /// NaN fails both comparisons and passes through unchanged.
    /// </summary>
    private static float Clamp(float value, float bound) => value < -bound ? -bound : value > bound ? bound : value;
}
