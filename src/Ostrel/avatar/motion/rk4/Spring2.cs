/*
 * Advances a 2D position under a spring pull, one capped time step per call, and keeps the
 * velocity between calls. Integrate takes the position from its caller, samples the motion four
 * times through Eval and stores the blended result in m_state. The stored m_x only records the
 * last result or Set: the next step reads just the stored velocity.
 */
using System.Numerics;

namespace RK4;

/// <summary>A damped two-dimensional spring at rest at zero, integrated with fourth-order Runge-Kutta steps.</summary>
public sealed class Spring2
{
    public struct Params
    {
        public float m_kFreq;
        public float m_kDamp;

        public Params(float kFreq, float kDamp)
        {
            m_kFreq = kFreq;
            m_kDamp = kDamp;
        }

        public Params(Vector2 v)
            : this(v.X, v.Y)
        {
        }
    }

    public struct State
    {
        public Vector2 m_x;
        public Vector2 m_v;

        public State(Vector2 x, Vector2 v)
        {
            m_x = x;
            m_v = v;
        }
    }

    public struct Deriv
    {
        public Vector2 m_dx;
        public Vector2 m_dv;

        public Deriv(Vector2 dx)
        {
            m_dx = dx;
            m_dv = Vector2.Zero;
        }

        public Deriv(Vector2 dx, Vector2 dv)
        {
            m_dx = dx;
            m_dv = dv;
        }

        public Deriv(float dx_X, float dx_Y, float dv_X, float dv_Y)
        {
            m_dx = new Vector2(dx_X, dx_Y);
            m_dv = new Vector2(dv_X, dv_Y);
        }
    }

    public State m_state;

    public Spring2()
    {
    }

    public Spring2(Vector2 x, Vector2 v)
    {
        m_state = new State(x, v);
    }

    public State Get() => m_state;

    public void Set(Vector2 x, Vector2 v) => m_state = new State(x, v);

    public void Set(Vector2 x) => m_state = new State(x, Vector2.Zero);

    /// <summary>One step from position <paramref name="x"/> and the stored velocity; returns the new position.</summary>
    public Vector2 Integrate(Vector2 x, float dt, Params p)
    {
        // Time beyond MaxStep is dropped, not carried over, so after a long frame the spring lags
        // behind real time.
        float h = MathF.Min(dt, Spring1.MaxStep);
        Vector2 v = m_state.m_v;
        // The zero step makes k1 sample the start itself. Eval reads m_state.m_v, so m_state must
        // stay untouched until k4 is done.
        Deriv k1 = Eval(x, new Deriv(v), 0f, ref p);
        Deriv k2 = Eval(x, k1, h * 0.5f, ref p);
        Deriv k3 = Eval(x, k2, h * 0.5f, ref p);
        Deriv k4 = Eval(x, k3, h, ref p);
        Vector2 dxdt = (k1.m_dx + 2f * (k2.m_dx + k3.m_dx) + k4.m_dx) * 0.16666667f;
        Vector2 dvdt = (k1.m_dv + 2f * (k2.m_dv + k3.m_dv) + k4.m_dv) * 0.16666667f;
        Vector2 newV = v + h * dvdt;
        Vector2 newX = x + h * dxdt;
        m_state = new State(newX, newV);
        return newX;
    }

    private Deriv Eval(Vector2 x0, Deriv d, float dt, ref Params p)
    {
        Vector2 x = x0 + d.m_dx * dt;
        Vector2 v = m_state.m_v + d.m_dv * dt;
        // With kFreq 2, kDamp 0.5, x = (1, 0) and v = (1, 0) this gives (-4 - 2, 0) = (-6, 0).
        Vector2 a = -(p.m_kFreq * p.m_kFreq) * x - 2f * p.m_kFreq * p.m_kDamp * v;
        return new Deriv(v, a);
    }
}
