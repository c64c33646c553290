using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

public sealed partial class Avatar2ProcChain
{
    /// <summary>One of the chain's colliders, in its node's scaled space.</summary>
    public sealed class ColObj
    {
        public enum Type
        {
            Sphere = 0,
            Capsule = 1,
        }

        public Transform? m_transform;
        public string m_name = string.Empty;
        public Type m_type;

        /// <summary>Sphere: x the radius. Capsule: x the half-length of the segment along local z, y the radius.</summary>
        public Vector2 m_size;

        private Matrix4x4 localToWorld = Matrix4x4.Identity;
        private Matrix4x4 worldToLocal = Matrix4x4.Identity;
        private bool placed;

        /// <summary>Takes the node's placement for the pushes of one step.</summary>
        internal void Prepare()
        {
            placed = EngineObject.IsAlive(m_transform);
            if (placed)
            {
                localToWorld = m_transform!.LocalToWorldMatrix;
                placed = Matrix4x4.Invert(localToWorld, out worldToLocal);
            }
        }

        /// <summary>The push-out on a point, growing with the depth; zero outside or without a node.</summary>
        public Vector3 Collide(Vector3 posWS, float force)
        {
            Prepare();
            return CollidePrepared(posWS, force);
        }

        internal Vector3 CollidePrepared(Vector3 posWS, float force)
        {
            if (!placed)
            {
                return Vector3.Zero;
            }

            if (m_type == Type.Capsule)
            {
                Vector3 q = Vector3.Transform(posWS, worldToLocal);
                q.Z -= Math.Clamp(q.Z, -MathF.Abs(m_size.X), MathF.Abs(m_size.X));
                float dist = q.Length();
                if (!(dist < m_size.Y))
                {
                    return Vector3.Zero;
                }

                // On the segment itself there is no outward direction: push along the collider's up.
                return dist > 0f
                    ? Vector3.TransformNormal(q, localToWorld) * (force * (m_size.Y - dist) / dist)
                    : Vector3.TransformNormal(Vector3.UnitY, localToWorld) * (force * m_size.Y);
            }

            if (m_type == Type.Sphere)
            {
                Vector3 s = posWS - localToWorld.Translation;
                float dist = s.Length();
                if (!(dist < m_size.X))
                {
                    return Vector3.Zero;
                }

                return dist > 0f
                    ? s * (force * (m_size.X - dist) / dist)
                    : Vector3.Normalize(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23)) * (force * m_size.X);
            }

            return Vector3.Zero;
        }
    }

    private readonly struct ChainColliders : IStrandColliders
    {
        private readonly ColObj?[] colliders;

        public ChainColliders(ColObj?[] colliders) => this.colliders = colliders;

        public void Push(Vector3 position, float force, ref Vector3 total)
        {
            foreach (var collider in colliders)
            {
                if (collider is not null)
                {
                    total += collider.CollidePrepared(position, force);
                }
            }
        }
    }
}
