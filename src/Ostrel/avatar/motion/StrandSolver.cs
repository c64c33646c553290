using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// The mass-spring passes shared by hair strands and chains. Element 0 of the node records is the anchor and is
/// never integrated; element i + 1 ends the segment that starts at element i.
/// </summary>
internal static class StrandSolver
{
    /// <summary>The tuning of one solve.</summary>
    public readonly record struct Tuning(float LinSpring, float LinDamp, float WorldDamp, int Iterations, float ColForce);

    /// <summary>
    /// Runs the passes: forces scaled by dt / passes, positions advanced by the full dt in every pass.
    /// </summary>
    public static void Solve<TColliders>(Avatar2ProcHair.Accum[] nodes, int links, float dt, in Tuning tuning, bool collide, ref TColliders colliders)
        where TColliders : struct, IStrandColliders
    {
        int iterations = tuning.Iterations;
        float h = dt / iterations;
        float colForce = tuning.ColForce / iterations;
        for (var pass = 0; pass < iterations; pass++)
        {
            for (var g = 0; g < links; g++)
            {
                ref var a = ref nodes[g];
                ref var b = ref nodes[g + 1];
                Vector3 c = Vector3.Cross(a.m_dirCur, b.m_dirCur);
                Vector3 spring = b.m_dirCur * ((b.m_lenTgt * b.m_invTension - b.m_lenCur) * tuning.LinSpring * h);
                Vector3 damp = b.m_dirCur * (Vector3.Dot(b.m_dirCur, b.m_velCur - a.m_velCur) * tuning.LinDamp);
                b.m_force = b.m_extForce * h;
                b.m_force -= b.m_velCur * tuning.WorldDamp;
                b.m_force += Vector3.Cross(b.m_dirCur, c) * (b.m_angSpring * h);
                a.m_force -= spring - damp;
                b.m_force += spring - damp;
                if (collide)
                {
                    colliders.Push(b.m_posCur, colForce, ref b.m_force);
                }
            }

            for (var e = 1; e <= links; e++)
            {
                ref var node = ref nodes[e];
                node.m_velCur += node.m_force * node.m_invMass;
                node.m_posCur += node.m_velCur * dt;
            }

            for (var e = 1; e <= links; e++)
            {
                ref var node = ref nodes[e];
                Vector3 segment = node.m_posCur - nodes[e - 1].m_posCur;
                float length = segment.Length();
                if (length > 0f)
                {
                    node.m_dirCur = segment / length;
                }

                node.m_lenCur = length;
                node.m_velCur = (node.m_posCur - node.m_posPrev) / dt;
                node.m_posPrev = node.m_posCur;
            }
        }
    }

    /// <summary>Puts every node exactly at its target length from its parent, along its current direction.</summary>
    public static void FixLengths(Avatar2ProcHair.Accum[] nodes, int links)
    {
        for (var e = 1; e <= links; e++)
        {
            ref var node = ref nodes[e];
            Vector3 parent = nodes[e - 1].m_posCur;
            Vector3 segment = node.m_posCur - parent;
            float length = segment.Length();
            if (length > 0f)
            {
                node.m_dirCur = segment / length;
            }

            node.m_lenCur = node.m_lenTgt;
            node.m_posCur = parent + node.m_dirCur * node.m_lenTgt;
        }
    }

    /// <summary>True when every simulated node holds finite numbers.</summary>
    public static bool IsFinite(Avatar2ProcHair.Accum[] nodes, int links)
    {
        for (var e = 1; e <= links; e++)
        {
            ref var node = ref nodes[e];
            if (!IsFinite(node.m_posCur) || !IsFinite(node.m_velCur) || !IsFinite(node.m_dirCur))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The aim rotation: forward (v × f) × v and up v × f, so the right axis points along −v and forward is f made
    /// perpendicular to v.
    /// </summary>
    public static Quaternion Aim(Vector3 v, Vector3 f)
    {
        Vector3 up = Vector3.Cross(v, f);
        return EngineMath.LookRotation(Vector3.Cross(up, v), up);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
