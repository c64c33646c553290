/*
 * Holds the data that moves between bones, colliders, wind settings and the solver. A Link keeps a
 * bone's simulated position, velocity and length from frame to frame, and an Accum is the solver's
 * working copy, refilled from it by Reset. A ColObjDef refers to the scene node that places a
 * collider; a ColObjInst reads that node in Reset and must be refreshed before Collide if the node
 * has moved. WindParams are turned into WindCoeff, which leaves a weighted sum and a sine to work
 * out per wave.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

public sealed partial class Avatar2ProcHair
{
    /// <summary>One simulated bone.</summary>
    public sealed class Link
    {
        public Transform m_obj;
        public float m_lenTgt;
        public float m_lenCur;
        public float m_mass = 1f;
        public Vector3 m_pos;
        public Vector3 m_vel;

        public Link(Transform node)
        {
            m_obj = node;
            // The rest length is the bone's distance from its parent in the parent's local units;
            // world scale comes in only through Accum.Reset.
            m_lenTgt = node.LocalPosition.Length();
            m_lenCur = m_lenTgt;
            m_pos = node.Position;
            m_vel = Vector3.Zero;
        }
    }

    /// <summary>The solver's record of one node.</summary>
    public struct Accum
    {
        public Vector3 m_posPrev;
        public Vector3 m_posCur;
        public Vector3 m_velCur;
        public Vector3 m_dirCur;
        public Vector3 m_extForce;
        public Vector3 m_force;
        public float m_angSpring;
        public float m_lenTgt;
        public float m_lenCur;
        public float m_invMass;
        public float m_invTension;

        public Accum(Link link, Vector3 extForce, float angSpring, float tension, bool mirror)
        {
            m_posPrev = link.m_pos;
            m_posCur = link.m_pos;
            m_velCur = link.m_vel;
            Vector3 right = link.m_obj.Right;
            // Mirrored strands simulate with the opposite axis; WriteBack flips the result again
            // before aiming the bones.
            m_dirCur = mirror ? -right : right;
            m_extForce = extForce;
            m_force = Vector3.Zero;
            m_angSpring = angSpring;
            m_lenTgt = link.m_lenTgt;
            m_lenCur = link.m_lenCur;
            m_invMass = 1f / link.m_mass;
            // Needs a non-zero tension; TensionAt turns zero and non-finite values into 1 before
            // they get here.
            m_invTension = 1f / tension;
        }

        /// <summary>Refreshes everything but the angular spring and the tension; the target length follows the bone's scale.</summary>
        public void Reset(Link link, Vector3 extForce, bool mirror)
        {
            m_posPrev = link.m_pos;
            m_posCur = link.m_pos;
            m_velCur = link.m_vel;
            Vector3 right = link.m_obj.Right;
            m_dirCur = mirror ? -right : right;
            m_extForce = extForce;
            m_force = Vector3.Zero;
            m_lenCur = link.m_lenCur;
            m_invMass = 1f / link.m_mass;
            // Scaled from the link's own rest length, not from the last result, so the scale does
            // not build up: 0.1 at scale 1.5 gives 0.15 each frame.
            m_lenTgt = link.m_lenTgt * link.m_obj.LossyScale.Y;
        }
    }

    /// <summary>One collider definition: the bone it follows, its own node and its shape.</summary>
    public struct ColObjDef
    {
        public enum Type
        {
            Sphere = 0,
            Capsule = 1,
        }

        public Transform? m_transform_parent;
        public Transform? m_transform;
        public string m_name;
        public string m_parentConstraintName;
        public Type m_type;

        /// <summary>x the radius, y the half-length of a capsule's segment.</summary>
        public Vector2 m_size;

        public ColObjDef(Transform? parent, string name, Type type, Vector2 size)
        {
            m_transform_parent = parent;
            // Each call makes a scene node, even with no parent, so whoever builds a definition
            // must see to it that the node is destroyed.
            m_transform = new SceneNode(name + "_colliderTEMPXform").Transform;
            m_parentConstraintName = string.Empty;
            if (parent is not null)
            {
                m_transform.SetParent(parent, keepWorld: false);
            }

            m_name = name;
            m_type = type;
            m_size = size;
        }

        public ColObjDef(Transform? parent, string name, string parConstraintName, Type type, Vector2 size, Vector3 tOffset, Vector3 rOffset)
            : this(parent, name, type, size)
        {
            var node = m_transform!;
            // The offset is turned into the node's axes and added in world units, so the parent's
            // scale does not stretch it. This goes before the rotation line, or the offset would
            // be turned by rOffset too.
            node.Position += Vector3.Transform(tOffset, node.Rotation);
            node.LocalRotation *= EngineMath.EulerToQuaternion(rOffset);
            m_parentConstraintName = parConstraintName;
        }

        /// <summary>The bone the collider follows; setting it moves the collider node under it, keeping its local placement.</summary>
        public Transform? transform_parent
        {
            readonly get => m_transform_parent;
            set
            {
                m_transform_parent = value;
                if (EngineObject.IsAlive(m_transform) && value is not null)
                {
                    m_transform.SetParent(value, keepWorld: false);
                }
            }
        }
    }

    /// <summary>A strand's copy of one collider, placed for the current frame.</summary>
    public struct ColObjInst
    {
        public Matrix4x4 m_l2w;
        public float m_radius;
        public float m_length;
        public int m_isCapsule;
        private Matrix4x4 w2l;

        public ColObjInst(in ColObjDef def)
        {
            m_l2w = Matrix4x4.Identity;
            w2l = Matrix4x4.Identity;
            m_radius = 1f;
            m_length = 1f;
            m_isCapsule = 1;
            Reset(def);
        }

        public void Reset(in ColObjDef def)
        {
            var node = def.m_transform;
            if (EngineObject.IsAlive(node))
            {
                Quaternion rotation = node.Rotation;
                Vector3 position = node.Position;
                // Vectors multiply from the left, so a point is rotated, then moved; w2l undoes
                // this in reverse order. Scale is kept out of both matrices and goes into the
                // radius and length instead, which keeps distances in world units.
                m_l2w = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                w2l = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
                float scale = node.LossyScale.Y;
                m_radius = def.m_size.X * scale;
                m_length = def.m_size.Y * scale;
            }
            else
            {
                // With radius 0 no distance counts as inside, so Collide returns zero for a
                // collider without a live node.
                m_radius = 0f;
            }

            m_isCapsule = def.m_type == ColObjDef.Type.Capsule ? 1 : 0;
        }

        /// <summary>The push-out on a node at <paramref name="posWS"/>, growing with the depth; zero outside.</summary>
        public readonly Vector3 Collide(Vector3 posWS, float force)
        {
            if (m_isCapsule == 0)
            {
                Vector3 s = posWS - m_l2w.Translation;
                if (s.LengthSquared() >= m_radius * m_radius)
                {
                    return Vector3.Zero;
                }

                float dist = s.Length();
                // At radius 0.1 and force 2.5, a node 0.04 from the centre is pushed by 0.06 * 2.5
                // = 0.15. At the centre itself the second matrix row, the collider's up, serves as
                // the direction.
                return dist > 0f
                    ? s * ((m_radius - dist) * force / dist)
                    : new Vector3(m_l2w.M21, m_l2w.M22, m_l2w.M23) * (m_radius * force);
            }

            Vector3 q = Vector3.Transform(posWS, w2l);
            // Takes away the nearest point of the segment, leaving the offset from it: with
            // m_length 0.1, z 0.15 becomes 0.05 and z 0.08 becomes 0.
            q.Z -= Math.Clamp(q.Z, -m_length, m_length);
            float distance = q.Length();
            if (distance >= m_radius)
            {
                return Vector3.Zero;
            }

            // On the segment itself there is no outward direction: push along the collider's up.
            Vector3 local = distance > 0f ? q * (force * (m_radius - distance) / distance) : Vector3.UnitY * (force * m_radius);
            return Vector3.TransformNormal(local, m_l2w);
        }
    }

    /// <summary>One authored wind wave.</summary>
    public sealed class WindParams
    {
        public float m_heading;
        public float m_wavelength;
        public float m_speed;
        public float m_amplitude;
        public float m_baseline;
        public bool m_localSpace;
    }

    /// <summary>A wind wave's coefficients: spatial and temporal frequency, amplitude and baseline, force direction.</summary>
    public struct WindCoeff
    {
        public Vector3 m_f;
        public Vector2 m_amp;
        public Vector3 m_dir;

        public WindCoeff(WindParams windParams, Component owner)
        {
            float a = windParams.m_heading * 0.017453292f;
            // Gives the phase factors for world x, world z and time: heading 0, speed 4 and
            // wavelength 2 give (0.5, 0, 2). A zero wavelength makes them non-finite, which
            // BuildWind rejects.
            m_f = new Vector3(MathF.Cos(a), MathF.Sin(a), windParams.m_speed) / windParams.m_wavelength;
            m_amp = new Vector2(windParams.m_amplitude, windParams.m_baseline);
            m_dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            if (windParams.m_localSpace)
            {
                // The owner's rotation is read once, here, and turns the force only; m_f keeps its
                // world heading.
                m_dir = Vector3.Transform(m_dir, owner.Transform.Rotation);
            }
        }
    }
}
