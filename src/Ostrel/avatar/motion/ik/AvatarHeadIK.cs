/*
 * Hangs an avatar's body from a tracked head transform each late update. SetUp records where the
 * neck sits relative to the head and to the root, and clears m_root when the spine is incomplete,
 * which turns Solve off. Solve builds a torso frame from the previous yaw, lets TurnTorso swing it
 * toward the hands, places the root under the neck, and then poses spine, neck and head from
 * parent to child. The yaw in m_rotRootWS carries from one solve to the next and is reset from the
 * rig while m_syncTimer runs.
 */
using Ostrel.Avatar;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Places the body under the tracked head: the head bone on its target, the root hung below the neck with the
/// torso leaning by <see cref="m_lean"/> and turning toward the hands within a limit of the face direction, and the
/// first neck bone bent toward the head.
/// </summary>
public sealed class AvatarHeadIK : Component, IAvatarHeadLean
{
    public const float SYNCTIME = 1.5f;

    public bool debugDraw;
    public Transform? avatarRoot;
    public Transform? m_follow;
    public Transform? m_root;
    public Transform? m_head;
    public Transform? m_spine3;
    public Transform? m_handL;
    public Transform? m_handR;
    public Vector3 m_rotHead = new(0f, 90f, -90f);
    public Vector3 m_posEyes = new(-0.15f, -0.51f, 0f);
    public float m_lean { get; set; }
    public float m_moveScalar = 0.5f;
    public float m_handWeight = 0.9f;
    public float m_handRate = 0.5f;
    public float m_transitionRate = 0.05f;
    public Vector2 m_handRange = new(0.05f, 0.4f);
    public float m_angHeadMax = 50f;
    public float m_angTorsoMax = 5f;
    public bool m_syncPos = true;
    public float m_maxForwardNeckBendBias = 0.85f;
    public float m_maxBackwardNeckBendBias = 0.5f;
    public float m_maxSideNeckBendBias = 0.5f;
    public Transform? m_spine2;
    public Transform? m_spine1;
    public Transform[] m_neck = [];
    public Vector3 m_posNeckOS;
    public Vector3 m_posNeckLS;
    public Vector3 m_posNeckWS;
    public Quaternion m_rotRootWS = Quaternion.Identity;
    public float m_syncTimer = SYNCTIME;
    public CountdownTimer flipTimer = new();
    public bool prevFrontFacing = true;

    public override int ExecutionOrder => IKOrder.HeadIK;

    protected override void Start() => SetUp();

    public void SetUp()
    {
        if (!IKMath.Alive(m_root) || !IKMath.Alive(m_spine3))
        {
            LW.LogWarning("Root and Spine3 Transforms must be set externally.");
            m_root = null;
            return;
        }

        m_spine2 = m_spine3.Parent;
        m_spine1 = m_spine2?.Parent;
        if (m_spine2 is null || m_spine1 is null)
        {
            LW.LogWarning("Couldn't extract spine1 and spine2 from spine3.");
            m_root = null;
            return;
        }

        var neck = new List<Transform>();
        for (Transform? bone = m_head?.Parent; bone is not null && bone != m_spine3; bone = bone.Parent)
        {
            neck.Insert(0, bone);
        }

        m_neck = neck.ToArray();
        if (m_neck.Length == 0)
        {
            m_posNeckOS = IKMath.Alive(m_head) ? m_root.InverseTransformPoint(m_head.Position) : Vector3.Zero;
        }
        else
        {
            // The same neck point in two spaces: from the head, to find it under the tracked pose,
            // and from the root, to hang the body below it.
            m_posNeckLS = IKMath.Alive(m_head) ? m_head.InverseTransformPoint(m_neck[0].Position) : Vector3.Zero;
            m_posNeckOS = m_root.InverseTransformPoint(m_neck[0].Position);
        }

        if (IKMath.Alive(m_head))
        {
            m_rotRootWS = YawOnly(Base().Rotation);
        }
    }

    protected override void Update()
    {
        if (m_syncTimer > 0f)
        {
            // While the timer runs, each solve takes its yaw afresh from the rig; afterwards that
            // happens only when m_syncPos is set from outside.
            m_syncPos = true;
        }

        m_syncTimer -= Time.DeltaTime;
    }

    protected override void LateUpdate() => Solve();

    /// <summary>One solve, as run after all per-frame updates.</summary>
    public void Solve()
    {
        if (!IKMath.Alive(m_root) || !IKMath.Alive(m_follow) || IKMath.HasZeroScale(m_root.LossyScale))
        {
            return;
        }

        float rate = m_handRate;
        Vector3 pf = m_follow.Position;
        Quaternion rf = m_follow.Rotation;
        Vector3 neckPoint = pf + Vector3.Transform(m_posNeckLS, rf);

        if (m_syncPos)
        {
            Transform reference = m_root.Parent ?? HeadTop();
            m_posNeckWS = neckPoint;
            m_rotRootWS = YawOnly(reference.Rotation);
            m_syncPos = false;
        }

        Vector3 basePosition = Base().Position;
        Vector3 s = m_root.LossyScale;
        Quaternion q = m_rotRootWS;
        // Lean tilts the torso by a share of the neck's horizontal distance from the base. With
        // the neck 1.4 up and 0.2 ahead, a lean of 0.5 moves the top by 0.1, about 4 degrees; zero
        // keeps the rest offset alone.
        Vector3 up = Vector3.Transform(m_posNeckOS * s, q) + (neckPoint - basePosition) * new Vector3(m_lean, 0f, m_lean);
        Vector3 refForward = Vector3.Transform(Vector3.UnitZ, q);
        Quaternion torso = EngineMath.LookRotation(Vector3.Cross(Vector3.Cross(up, refForward), up), up);

        Vector3 faceDirection = Vector3.Cross(Vector3.Transform(Vector3.UnitZ, rf), up);
        float headYaw = IKMath.Yaw(torso, faceDirection);
        // Without both hands and a head bone, the torso keeps its yaw and the head's turn is left
        // to the spine.
        float twist = headYaw;

        if (IKMath.Alive(m_handL) && IKMath.Alive(m_handR) && IKMath.Alive(m_head))
        {
            twist = TurnTorso(ref torso, pf, up, faceDirection, headYaw, ref rate);
        }

        Vector3 offset = m_posNeckOS * s;
        m_root.Rotation = torso;
        // A first placement, because spine3's world rotation read below depends on the root's new
        // rotation.
        m_root.Position = neckPoint - Vector3.Transform(offset, torso);

        float u = Vector3.Dot(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rf));
        // u tells how far the head's Y axis points up or down, and each way has its own share: 0.5
        // gives a bend of 0.425, -0.5 gives 0.25.
        float bend = u > 0f ? u * m_maxForwardNeckBendBias : -u * m_maxBackwardNeckBendBias;
        Quaternion r3 = m_spine3!.Rotation;
        float side = EngineMath.Clamp01((1f - MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, r3), Vector3.Transform(Vector3.UnitZ, rf)))) * m_maxSideNeckBendBias);
        Quaternion neckRotation = EngineMath.Slerp(r3, rf, bend + side);

        // The neck now follows its bent rotation instead of the head's, so the root is placed
        // again to fit the head on its target.
        Vector3 bentNeck = pf + Vector3.Transform(m_posNeckLS * s, neckRotation);
        m_root.Rotation = torso;
        m_root.Position = bentNeck - Vector3.Transform(offset, torso);
        // The next solve starts from this yaw, which is what makes the partial turns of TurnTorso
        // add up.
        m_rotRootWS = YawOnly(torso);

        if (m_spine1 is not null && m_spine2 is not null)
        {
            m_spine1.LocalRotation = IKMath.Euler(0.333f * twist, 0f, 0f);
            m_spine2.LocalRotation = IKMath.Euler(0.666f * twist, 0f, 0f);
        }

        m_spine3.LocalRotation = IKMath.Euler(twist, 0f, 0f);
        if (m_neck.Length > 0 && IKMath.Alive(m_neck[0]))
        {
            // Set in world space after the spine, since turning a parent carries its children; the
            // head comes last for the same reason.
            m_neck[0].Rotation = neckRotation;
        }

        if (IKMath.Alive(m_head))
        {
            m_head.Rotation = rf;
            m_head.Position = pf;
        }
    }

    /// <summary>
    /// Turns torso a fraction of the way toward the hands and returns the twist left for the spine;
    /// rate is lowered for a while after the hands change between front and back.
    /// </summary>
    private float TurnTorso(ref Quaternion torso, Vector3 pf, Vector3 up, Vector3 faceDirection, float headYaw, ref float rate)
    {
        Vector3 mid = (m_handL!.Position + m_handR!.Position) * 0.5f;
        Quaternion faceFrame = EngineMath.LookRotation(faceDirection, Vector3.UnitY);
        Quaternion toFace = Quaternion.Inverse(faceFrame);
        Vector3 scale = m_head!.LossyScale;
        Vector3 ToLocal(Vector3 world) => SafeDivide(Vector3.Transform(world - pf, toFace), scale);

        Vector3 local = ToLocal(mid);
        bool front = true;
        if (local.Z < 0f)
        {
            // Hands that are both behind are mirrored to the front so the torso does not spin
            // round to them; with only one behind, the midpoint is put just ahead of the face.
            if (ToLocal(m_handL.Position).Z < 0f && ToLocal(m_handR.Position).Z < 0f)
            {
                local = new Vector3(-local.X, local.Y, -local.Z);
                front = false;
            }
            else
            {
                local.Z = 0.1f;
            }
        }

        if (front != prevFrontFacing)
        {
            flipTimer.Start(1f);
            prevFrontFacing = front;
        }

        if (flipTimer.HasStarted())
        {
            if (flipTimer.IsElapsed())
            {
                flipTimer.Invalidate();
            }
            else
            {
                rate = m_transitionRate;
            }
        }

        Vector3 x = pf + Vector3.Transform(local * scale, faceFrame);
        Vector3 h = x - pf;
        Vector3 handsDirection = Vector3.Cross(Vector3.Cross(up, h), up);
        float spineScale = m_spine3!.LossyScale.X;
        float d = spineScale != 0f ? new Vector2(h.X, h.Z).Length() / spineScale : 0f;
        // Hands close to the head's vertical line count for nothing and far ones fully: a distance
        // of 0.225 gives t 0.5 and, with the weight of 0.9, a blend of 0.45.
        float t = EngineMath.Clamp01((d - m_handRange.X) / (m_handRange.Y - m_handRange.X));
        Vector3 blended = m_handWeight > 0f ? EngineMath.Slerp(faceDirection, handsDirection, t * m_handWeight) : faceDirection;

        // Keeps the torso's target within m_angHeadMax of the face: with the head at 20 degrees
        // and the hands at 90, it is 70.
        float target = EngineMath.Clamp(IKMath.Yaw(torso, blended), headYaw - m_angHeadMax, headYaw + m_angHeadMax);
        float step = rate * target;
        // With a limit of zero the whole step goes to the torso and the returned twist is 0.
        m_angTorsoMax = 0f;
        float twist;
        if (step > m_angTorsoMax)
        {
            torso *= IKMath.Euler(0f, m_angTorsoMax - step, 0f);
            twist = m_angTorsoMax;
        }
        else if (step < -m_angTorsoMax)
        {
            torso *= IKMath.Euler(0f, -m_angTorsoMax - step, 0f);
            twist = -m_angTorsoMax;
        }
        else
        {
            twist = step;
        }

        if (debugDraw)
        {
            DebugLines.DrawLine(pf, x, Color.White);
        }

        return twist;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0f ? v.X / s.X : 0f, s.Y != 0f ? v.Y / s.Y : 0f, s.Z != 0f ? v.Z / s.Z : 0f);

    private static Quaternion YawOnly(Quaternion rotation) => IKMath.Euler(0f, EngineMath.QuaternionToEuler(rotation).Y, 0f);

    private Transform Base() => IKMath.Alive(avatarRoot) ? avatarRoot : HeadTop();

    private Transform HeadTop() => IKMath.Alive(m_head) ? m_head.Root : Transform.Root;
}
