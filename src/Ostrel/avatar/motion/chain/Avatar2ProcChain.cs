/*
 * Awake walks the first-child line below the node into m_links, and each FixedUpdate runs one Step
 * on it. The links hold the state that lasts between steps; accum is working space, with the
 * anchor in record 0 and link i in record i + 1. Step fills accum, prepares the colliders, lets
 * StrandSolver change the records in place, then copies them to the links and bones. A dead bone
 * or a non-finite result ends the step before any bone is written.
 */
using Ostrel.Avatar;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// Simulates the first-child bone chain below its node with the hair's mass-spring solver, one 1/60 s step per fixed
/// physics step, pushed out of the colliders listed on it. Its own node is the chain's fixed anchor.
/// </summary>
public sealed partial class Avatar2ProcChain : Component
{
    /// <summary>The step each fixed physics step advances the chain by, whatever the engine's fixed step.</summary>
    public const float FixedStep = 0.016666668f;

    public float m_angSpring = 0.5f;
    public float m_linSpring = 250f;
    public float m_linDamp = 0.085f;
    public float m_tension = 1f;
    public float m_worldDamp = 0.0025f;
    public float m_gravity = 2f;
    public int m_solverIters = 8;
    /// <summary>
    /// Both curves are read at 0 for the first link and at 1 for the last, and multiply the base
    /// value.
    /// </summary>
    public AnimationCurve m_angSpringFalloff = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public AnimationCurve m_tensionFalloff = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public bool m_lockLength;
    public float m_colForce = 2.5f;
    public ColObj?[] m_colObjs = [];

    public Avatar2ProcHair.Link[] m_links = [];
    public bool m_initialized;

    // One record per node, rebuilt in place every step.
    private Avatar2ProcHair.Accum[] accum = [new()];
    /// <summary>
    /// Limits the log to one error per component; the re-seeding itself happens on each diverged
    /// step.
    /// </summary>
    private bool reportedNonFinite;

    protected override void Awake()
    {
        var links = new List<Avatar2ProcHair.Link>();
        var node = Transform;
        if (node.ChildCount == 0)
        {
            EngineRuntime.LogWarning($"{node.Root.Name}: {node.Name}: procedural chain with no children will have no effect.");
        }
        else
        {
            BuildLink_R(node.GetChild(0), links);
            if (node.ChildCount > 1)
            {
                WarnExtraChildren(node);
            }
        }

        m_links = links.ToArray();
        accum = new Avatar2ProcHair.Accum[m_links.Length + 1];
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One chain step of <see cref="FixedStep"/>.</summary>
    public void Step()
    {
        if (!m_initialized)
        {
            Initialize();
        }

        int n = m_links.Length;
        if (n == 0)
        {
            return;
        }

        var anchorNode = Transform;
        // The anchor gets only a position and a direction below, so the clear is what leaves its
        // velocity, force and inverse mass at zero.
        Array.Clear(accum);
        ref var anchor = ref accum[0];
        anchor.m_posPrev = anchor.m_posCur = anchorNode.Position;
        anchor.m_dirCur = -anchorNode.Right;
        var gravity = new Vector3(0f, -m_gravity, 0f);
        for (var i = 0; i < n; i++)
        {
            var link = m_links[i];
            if (!EngineObject.IsAlive(link.m_obj))
            {
                return;
            }

            // Runs from 0 to 1 along the chain: with five links, link 2 gets 2 / 4 = 0.5. A lone
            // link gets 0, which avoids dividing by zero.
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            float tension = m_tension * m_tensionFalloff.Evaluate(t);
            ref var node = ref accum[i + 1];
            node.m_posPrev = node.m_posCur = link.m_pos;
            node.m_velCur = link.m_vel;
            node.m_dirCur = link.m_obj.Right;
            node.m_extForce = gravity;
            node.m_angSpring = m_angSpring * m_angSpringFalloff.Evaluate(t);
            node.m_lenTgt = link.m_lenTgt;
            node.m_lenCur = link.m_lenCur;
            node.m_invMass = 1f / link.m_mass;
            // A tension of 2 is stored as 0.5; a zero, infinite or NaN tension is stored as 1 to
            // keep the solver's input finite.
            node.m_invTension = tension == 0f || !float.IsFinite(tension) ? 1f : 1f / tension;
        }

        foreach (var collider in m_colObjs)
        {
            // Must come before Solve: CollidePrepared uses the matrices of the last Prepare, so
            // the pushes of this step share one placement.
            collider?.Prepare();
        }

        var colliders = new ChainColliders(m_colObjs);
        var tuning = new StrandSolver.Tuning(m_linSpring, m_linDamp, m_worldDamp, m_solverIters, m_colForce);
        if (tuning.Iterations > 0)
        {
            StrandSolver.Solve(accum, n, FixedStep, tuning, collide: true, ref colliders);
        }

        if (m_lockLength)
        {
            StrandSolver.FixLengths(accum, n);
        }

        if (!StrandSolver.IsFinite(accum, n))
        {
            if (!reportedNonFinite)
            {
                reportedNonFinite = true;
                EngineRuntime.LogError($"{anchorNode.Root.Name}: {anchorNode.Name}: procedural chain diverged; re-seeded from its bones.");
            }

            foreach (var link in m_links)
            {
                // This step has written no bone yet, so the bones hold the pose from before it and
                // serve as the new starting point, at rest and unstretched.
                link.m_pos = link.m_obj.Position;
                link.m_vel = Vector3.Zero;
                link.m_lenCur = link.m_lenTgt;
            }

            return;
        }

        Vector3 forward = anchorNode.Forward;
        for (var j = 0; j < n; j++)
        {
            ref var node = ref accum[j + 1];
            var link = m_links[j];
            // Links are ordered parent to child. Moving a bone carries its children along, and
            // each child's own write then puts it at its simulated place; the reverse order would
            // shift bones already written.
            link.m_obj.Rotation = StrandSolver.Aim(node.m_dirCur, forward);
            link.m_obj.Position = node.m_posCur;
            link.m_pos = node.m_posCur;
            link.m_vel = node.m_velCur;
            link.m_lenCur = node.m_lenCur;
        }
    }

    /// <summary>Adopts, by name, a node for every collider listed without one; runs once, on the first step.</summary>
    public void Initialize()
    {
        var top = Transform.Root;
        foreach (var collider in m_colObjs)
        {
            // A collider that already has a node keeps it. The search starts at the hierarchy's
            // root, so the node may lie outside this chain.
            if (collider is not null && collider.m_transform is null && !string.IsNullOrEmpty(collider.m_name))
            {
                collider.m_transform = _FindChild_R(top, collider.m_name);
            }
        }

        m_initialized = true;
    }

    /// <summary>Appends a link for the node and follows its first child.</summary>
    public void BuildLink_R(Transform node, List<Avatar2ProcHair.Link> links)
    {
        // Adding the node before recursing gives the parent-first order that Step's write-back
        // needs.
        links.Add(new Avatar2ProcHair.Link(node));
        if (node.ChildCount > 0)
        {
            BuildLink_R(node.GetChild(0), links);
        }

        if (node.ChildCount > 1)
        {
            WarnExtraChildren(node);
        }
    }

    public static Transform? _FindChild_R(Transform? parent, string name) => AvatarHelper.FindRecursive(parent, name);

    private void WarnExtraChildren(Transform node) =>
        EngineRuntime.LogWarning($"{Transform.Root.Name}: {node.Name}: procedural chains only operate on the first child of each node, extra children ignored.");
}
