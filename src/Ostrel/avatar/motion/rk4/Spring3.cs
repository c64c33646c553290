/*
 * Moves a 3D position under a spring pull, damping and a steady push, one capped time step per
 * call. The caller passes the position and parameters to Integrate each time, while the velocity
 * carries over in m_state. Eval supplies the slope at each of the four sample points, and
 * Integrate blends them and replaces the state once at the end.
 */
using System.Numerics;

namespace RK4;

/// <summary>A damped three-dimensional spring with a constant force, integrated with fourth-order Runge-Kutta steps.</summary>
public sealed class Spring3
{
    public struct Params
    {
        public float m_kFreq;
        public float m_kDamp;
        /// <summary>
        /// Added directly to the acceleration, so it shifts the rest point to m_force / kFreq².
        /// With kFreq 2, force (8, 0, 0) and positive damping the spring settles at (2, 0, 0).
        /// </summary>
        public Vector3 m_force;

        public Params(float kFreq, float kDamp, Vector3 force)
        {
            m_kFreq = kFreq;
            m_kDamp = kDamp;
            m_force = force;
        }

        public Params(float kFreq, float kDamp)
            : this(kFreq, kDamp, Vector3.Zero)
        {
        }

        public Params(Vector2 v)
            : this(v.X, v.Y, Vector3.Zero)
        {
        }
    }

    public struct State
    {
        public Vector3 m_x;
        public Vector3 m_v;

        public State(Vector3 x, Vector3 v)
        {
            m_x = x;
            m_v = v;
        }
    }

    public struct Deriv
    {
        public Vector3 m_dx;
        public Vector3 m_dv;

        public Deriv(Vector3 dx)
        {
            m_dx = dx;
            m_dv = Vector3.Zero;
        }

        public Deriv(Vector3 dx, Vector3 dv)
        {
            m_dx = dx;
            m_dv = dv;
        }

        public Deriv(float dx_X, float dx_Y, float dx_Z, float dv_X, float dv_Y, float dv_Z)
        {
            m_dx = new Vector3(dx_X, dx_Y, dx_Z);
            m_dv = new Vector3(dv_X, dv_Y, dv_Z);
        }
    }

    public State m_state;

    public Spring3()
    {
    }

    public Spring3(Vector3 x, Vector3 v)
    {
        m_state = new State(x, v);
    }

    public State Get() => m_state;

    public void Set(Vector3 x, Vector3 v) => m_state = new State(x, v);

    /// <summary>
    /// Drops the old velocity, so the next step starts from rest instead of carrying on the earlier
    /// motion.
    /// </summary>
    public void Set(Vector3 x) => m_state = new State(x, Vector3.Zero);

    /// <summary>One step from position <paramref name="x"/> and the stored velocity; returns the new position.</summary>
    public Vector3 Integrate(Vector3 x, float dt, Params p)
    {
        float h = MathF.Min(dt, Spring1.MaxStep);
        Vector3 v = m_state.m_v;
        Deriv k1 = Eval(x, new Deriv(v), 0f, ref p);
        // Each later sample starts again from x and uses the slope before it: two at half the
        // step, one at the full step.
        Deriv k2 = Eval(x, k1, h * 0.5f, ref p);
        Deriv k3 = Eval(x, k2, h * 0.5f, ref p);
        Deriv k4 = Eval(x, k3, h, ref p);
        // The weights 1, 2, 2 and 1 add up to 6, hence the factor of one sixth.
        Vector3 dxdt = (k1.m_dx + 2f * (k2.m_dx + k3.m_dx) + k4.m_dx) * 0.16666667f;
        Vector3 dvdt = (k1.m_dv + 2f * (k2.m_dv + k3.m_dv) + k4.m_dv) * 0.16666667f;
        Vector3 newV = v + h * dvdt;
        Vector3 newX = x + h * dxdt;
        m_state = new State(newX, newV);
        return newX;
    }

    private Deriv Eval(Vector3 x0, Deriv d, float dt, ref Params p)
    {
        Vector3 x = x0 + d.m_dx * dt;
        Vector3 v = m_state.m_v + d.m_dv * dt;
        Vector3 a = p.m_force - p.m_kFreq * p.m_kFreq * x - 2f * p.m_kFreq * p.m_kDamp * v;
        return new Deriv(v, a);
    }
}
