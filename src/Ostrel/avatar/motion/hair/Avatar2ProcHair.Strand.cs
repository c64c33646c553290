/*
 * Builds one simulated strand and steps it. The constructor makes a rest copy of the root beside
 * it, and one Accum per link plus record 0 for the anchor. Update refreshes the records and
 * collider instances, solves, and calls WriteBack, which hands the result to the bones and to the
 * links that carry it into the next frame. InstanceColliders lets the solver sum the pushes of the
 * strand's colliders.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

public sealed partial class Avatar2ProcHair
{
    /// <summary>One strand: the first-child chain under a root, anchored at a copy of the root's rest placement.</summary>
    public sealed class Strand
    {
        public Link[] m_link;
        public Accum[] m_accum;
        public ColObjInst[] m_colObj;
        public Transform? root;
        public Transform? rootInitial;
        private bool reportedNonFinite;

        public Strand(List<Link> links, Avatar2ProcHair owner, Transform? root, ColObjDef[] colObjDefs)
        {
            this.root = root;
            if (root is not null)
            {
                rootInitial = new SceneNode(root.Name + "_initial").Transform;
                // The copy shares the root's parent, so it follows that parent but not the
                // rotation WriteBack gives the root; anchoring on the root itself would feed each
                // frame's result into the next.
                rootInitial.SetParent(root.Parent, keepWorld: false);
                rootInitial.Position = root.Position;
                rootInitial.Rotation = root.Rotation;
            }

            m_link = links.ToArray();
            m_accum = new Accum[m_link.Length + 1];
            if (root is not null)
            {
                ref var anchor = ref m_accum[0];
                anchor.m_posPrev = anchor.m_posCur = root.Position;
                anchor.m_dirCur = owner.m_mirror ? root.Right : -root.Right;
            }

            var gravity = new Vector3(0f, -owner.m_gravity, 0f);
            for (var i = 0; i < m_link.Length; i++)
            {
                float t = m_link.Length > 1 ? i / (float)(m_link.Length - 1) : 0f;
                // Angular spring and tension are fixed here, as Reset leaves them alone; later
                // changes to those settings do not reach a strand already built.
                m_accum[i + 1] = new Accum(m_link[i], gravity, owner.m_angSpring * owner.m_angSpringFalloff.Evaluate(t), owner.TensionAt(t), owner.m_mirror);
            }

            m_colObj = new ColObjInst[colObjDefs.Length];
            for (var k = 0; k < colObjDefs.Length; k++)
            {
                m_colObj[k] = new ColObjInst(colObjDefs[k]);
            }
        }

        public void Update(float dt, Avatar2ProcHair owner)
        {
            if (!EngineObject.IsAlive(root) || !EngineObject.IsAlive(rootInitial) || m_link.Length == 0)
            {
                return;
            }

            bool mirror = owner.m_mirror;
            int n = m_link.Length;
            ref var anchor = ref m_accum[0];
            anchor.m_posPrev = anchor.m_posCur = rootInitial.Position;
            Vector3 anchorRight = rootInitial.Right;
            anchor.m_dirCur = mirror ? anchorRight : -anchorRight;
            float time = Time.TimeSinceStartup;

            for (var i = 0; i < n; i++)
            {
                var link = m_link[i];
                if (!EngineObject.IsAlive(link.m_obj))
                {
                    // One dead bone stops the whole strand, before it is solved or any bone is
                    // written.
                    return;
                }

                if (owner.m_cut)
                {
                    // On a cut the pose in the bones replaces the simulated one. This precedes
                    // ExternalForce, so the wind is sampled at the new place.
                    link.m_pos = link.m_obj.Position;
                    link.m_vel = Vector3.Zero;
                }

                m_accum[i + 1].Reset(link, owner.ExternalForce(link.m_pos, time), mirror);
            }

            var defs = owner.m_colDefs;
            // Instances match definitions by index. Reading the definitions afresh also picks up
            // nodes that Initialize found after the strands were built; the second bound covers a
            // shorter replacement array.
            for (var k = 0; k < m_colObj.Length && k < defs.Length; k++)
            {
                m_colObj[k].Reset(defs[k]);
            }

            var colliders = new InstanceColliders(m_colObj);
            var tuning = new StrandSolver.Tuning(owner.m_linSpring, owner.m_linDamp, owner.m_worldDamp, owner.m_solverIters, owner.m_colForce);
            if (tuning.Iterations > 0)
            {
                StrandSolver.Solve(m_accum, n, dt, tuning, owner.m_use_colliders, ref colliders);
            }

            if (owner.m_fixedLen)
            {
                StrandSolver.FixLengths(m_accum, n);
            }

            if (!StrandSolver.IsFinite(m_accum, n))
            {
                // Keep the bones where they are and start again from them next frame.
                if (!reportedNonFinite)
                {
                    reportedNonFinite = true;
                    EngineRuntime.LogError($"{owner.Transform.Root.Name}: {root.Name}: procedural hair strand diverged; re-seeded from its bones.");
                }

                foreach (var link in m_link)
                {
                    // Position, velocity and length all carry over to the next frame, so a bad
                    // value left in one of them would spoil that frame too.
                    link.m_pos = link.m_obj.Position;
                    link.m_vel = Vector3.Zero;
                    link.m_lenCur = link.m_lenTgt;
                }

                return;
            }

            WriteBack(owner, mirror);
        }

        private void WriteBack(Avatar2ProcHair owner, bool mirror)
        {
            int n = m_link.Length;
            Vector3 fwd = rootInitial!.Forward;
            root!.Rotation = owner.m_legacy_rotation ? rootInitial.Rotation : StrandSolver.Aim(Sign(m_accum[1].m_dirCur, mirror), fwd);
            for (var j = 0; j < n; j++)
            {
                ref var node = ref m_accum[j + 1];
                // Each bone is aimed by the record after its own, and the last by its own. With
                // three links the root uses record 1, then the links use 2, 3 and 3; in legacy
                // mode they use 1, 2 and 3 and the root keeps its rest rotation.
                Vector3 v = j == n - 1 || owner.m_legacy_rotation ? node.m_dirCur : m_accum[j + 2].m_dirCur;
                var link = m_link[j];
                // Bones are written parent before child, since writing one moves those below it.
                link.m_obj.Rotation = StrandSolver.Aim(Sign(v, mirror), fwd);
                link.m_obj.Position = node.m_posCur;
                link.m_pos = node.m_posCur;
                link.m_vel = node.m_velCur;
                link.m_lenCur = node.m_lenCur;
            }
        }

        private static Vector3 Sign(Vector3 v, bool mirror) => mirror ? -v : v;
    }

    private struct InstanceColliders : IStrandColliders
    {
        private readonly ColObjInst[] colliders;

        public InstanceColliders(ColObjInst[] colliders) => this.colliders = colliders;

        public readonly void Push(Vector3 position, float force, ref Vector3 total)
        {
            for (var k = 0; k < colliders.Length; k++)
            {
                // Overlapping colliders add up, and total keeps what it already held.
                total += colliders[k].Collide(position, force);
            }
        }
    }
}
