/*
 * Turns a hand's five fingers toward one of two sources each late update: reference states blended
 * by a per-finger value, or fixed angles for a named pose. Start finds the bones by name, copies
 * their reference values through FingerSetup and builds a Finger of three Joints from each set.
 * Apply then works out where the pose's angles sit in the flat table and passes that index, or -1
 * for no pose, down to the joints. A joint keeps its current angle between frames and steps it
 * toward the target by the frame time.
 */
using System.Numerics;
using Ostrel.Avatar.IK.Physics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>Poses the fifteen finger bones of one hand from the baked reference states or a named hand pose.</summary>
public sealed class AvatarHandRigController : Component
{
    public enum EModel
    {
        MaleLeft = 0,
        MaleRight = 1,
        FemaleLeft = 2,
        FemaleRight = 3,
    }

    public enum EHand
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>
    /// The values locate a pose in s_poseData, and their count is the stride between models, so
    /// adding one shifts every model after the first unless the table changes too.
    /// </summary>
    public enum EPose
    {
        None = 0,
        Fist = 1,
        Point = 2,
        ThumbsUp = 3,
        OKSign = 4,
        Shake = 5,
        HighFive = 6,
        SelfieStick = 7,
        Photosphere = 8,
        Pencil = 9,
        ChessPiece = 10,
    }

    private static readonly string[] FirstBoneNames = ["c:thumb1", "c:index1", "c:middle1", "c:ring1", "c:pinkie1"];

    public static readonly float[,,,] s_fingerData = FingerPoseTables.FingerDataTable;
    public static readonly float[] s_poseData = FingerPoseTables.PoseDataTable;

    public EModel m_model = EModel.MaleLeft;
    public EHand m_hand;
    public Vector2 m_interpParams;
    public AnimationCurve? m_sensitivity;
    public EPose m_pose = EPose.None;
    public List<Finger>? m_fingers;
    public int m_nPoses;
    /// <summary>
    /// Blend value per finger when no pose is set: -1 lifted, 0 open, 1 closed.
    /// </summary>
    public float[] m_alpha = new float[5];
    public int[] m_iData = [-1, -1, -1, -1, -1];

    public override int ExecutionOrder => IKOrder.Fingers;

    /// <summary>The bones and reference values of one finger, read once at start.</summary>
    public sealed class FingerSetup
    {
        public Transform?[] m_bone = new Transform?[3];
        public Vector3[] m_posLift = new Vector3[3], m_angLift = new Vector3[3];
        public Vector3[] m_posOpen = new Vector3[3], m_angOpen = new Vector3[3];
        public Vector3[] m_posClosed = new Vector3[3], m_angClosed = new Vector3[3];

        /// <summary>
        /// Follows first children from the named bone to get the other two joints. If the named
        /// bone is missing, all three stay null and the reference values stay zero, and the joints
        /// then skip their updates.
        /// </summary>
        public FingerSetup(Transform parent, string bone1Name, float[,,,] data, int iModel, int iFinger)
        {
            m_bone[0] = AvatarHelper.FindRecursive(parent, bone1Name);
            if (m_bone[0] is null)
            {
                LW.LogWarning("{0}: couldn't find finger bone {1}. {2}", parent.Node.Name, bone1Name, parent.ToString());
                return;
            }

            m_bone[1] = m_bone[0]!.ChildCount > 0 ? m_bone[0]!.GetChild(0) : null;
            m_bone[2] = m_bone[1] is { ChildCount: > 0 } middle ? middle.GetChild(0) : null;
            for (int j = 0; j < 3; j++)
            {
                // Each state holds 18 values per finger, six a joint: position first, then angles
                // in degrees. The last joint's angles therefore start at 15.
                m_posLift[j] = Read(data, iModel, iFinger, 0, 6 * j);
                m_angLift[j] = Read(data, iModel, iFinger, 0, 6 * j + 3);
                m_posOpen[j] = Read(data, iModel, iFinger, 1, 6 * j);
                m_angOpen[j] = Read(data, iModel, iFinger, 1, 6 * j + 3);
                m_posClosed[j] = Read(data, iModel, iFinger, 2, 6 * j);
                m_angClosed[j] = Read(data, iModel, iFinger, 2, 6 * j + 3);
            }
        }

        private static Vector3 Read(float[,,,] data, int m, int f, int s, int i) => new(data[m, f, s, i], data[m, f, s, i + 1], data[m, f, s, i + 2]);
    }

    /// <summary>One finger: three joints, base to tip.</summary>
    public sealed class Finger
    {
        public Joint[] m_joints = new Joint[3];

        public Finger(FingerSetup info)
        {
            for (int j = 0; j < 3; j++)
            {
                m_joints[j] = new Joint(info.m_bone[j], info.m_posLift[j], info.m_angLift[j], info.m_posOpen[j], info.m_angOpen[j], info.m_posClosed[j], info.m_angClosed[j]);
            }
        }

        public void Update(float value, int iData, float[] data, float dt)
        {
            for (int j = 0; j < 3; j++)
            {
                m_joints[j].Update(value, iData < 0 ? -1 : iData + 6 * j, data, dt);
            }
        }
    }

    /// <summary>One finger joint and its reference states.</summary>
    public sealed class Joint
    {
        public Transform? m_bone;
        public Vector3 m_posLift, m_angLift, m_posOpen, m_angOpen, m_posClose, m_angClose;
        public Interp3Rad m_angCur;

        public Joint(Transform? bone, Vector3 posLift, Vector3 rotLift, Vector3 posOpen, Vector3 rotOpen, Vector3 posClose, Vector3 rotClose)
        {
            m_bone = bone;
            (m_posLift, m_angLift, m_posOpen, m_angOpen, m_posClose, m_angClose) = (posLift, rotLift, posOpen, rotOpen, posClose, rotClose);
            // Starts from the bone's present angles, unwrapped so that 350 degrees begins at -10
            // instead of nearly a full turn away from a small target.
            m_angCur = bone is null ? new Interp3Rad(0f, 0f, 0f) : new Interp3Rad(_UnwrapDeg(bone.LocalEulerAngles) * 0.017453292f);
        }

        public void Update(float value, int iData, float[] data, float dt)
        {
            if (!IKMath.Alive(m_bone))
            {
                return;
            }

            // A negative index blends from open toward lift or closed by the size of value;
            // otherwise the pose's angles are read past the three position values, and value has
            // no effect.
            Vector3 target = iData < 0
                ? EngineMath.Lerp(m_angOpen, value < 0f ? m_angLift : m_angClose, MathF.Abs(value))
                : new Vector3(data[iData + 3], data[iData + 4], data[iData + 5]);
            Vector3 current = m_angCur.Step(target * 0.017453292f, dt, default);
            m_bone.LocalRotation = EngineMath.EulerToQuaternion(current * 57.29578f);
        }
    }

    protected override void Start()
    {
        m_nPoses = Enum.GetValues<EPose>().Length;
        m_alpha = new float[5];
        if (m_sensitivity is null)
        {
            // The added keys raise the curve above a straight line, so small inputs count for
            // more: 0.17 gives 0.54.
            m_sensitivity = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            m_sensitivity.AddKey(0.625f, 0.9f);
            m_sensitivity.AddKey(0.17f, 0.54f);
            m_sensitivity.AddKey(0.04f, 0.26f);
            m_sensitivity.AddKey(0.025f, 0.195f);
        }

        string suffix = m_hand == EHand.Left ? "_L" : "_R";
        var fingers = new List<Finger>(5);
        for (int f = 0; f < 5; f++)
        {
            fingers.Add(new Finger(new FingerSetup(Transform, FirstBoneNames[f] + suffix, s_fingerData, (int)m_model, f)));
        }

        m_fingers = fingers;
    }

    protected override void LateUpdate()
    {
        if (m_fingers is null || m_fingers.Count < 5)
        {
            return;
        }

        float v = m_sensitivity?.Evaluate(0f) ?? 0f;
        m_alpha[0] = v >= 0.9f && m_pose == EPose.None ? -1f : 0f;
        m_alpha[1] = -1f;
        m_alpha[2] = m_alpha[3] = m_alpha[4] = v;
        Apply(m_pose, Time.DeltaTime);
    }

    /// <summary>
    /// Runs with the latest m_alpha and advances the joints by another frame's time, on top of any
    /// late update in the same frame.
    /// </summary>
    public void ForceUpdateWithCurrentPose() => ForceUpdateWithPose(m_pose);

    private void ForceUpdateWithPose(EPose pose)
    {
        if (m_fingers is { Count: 5 })
        {
            Apply(pose, Time.DeltaTime);
        }
    }

    private void Apply(EPose pose, float dt)
    {
        for (int f = 0; f < 5; f++)
        {
            // A pose takes 90 values, 18 for each finger, and the poses of one model lie together.
            // Point on MaleRight for the index finger gives (2 + 1 * 11) * 90 + 18 = 1188.
            m_iData[f] = pose == EPose.None ? -1 : ((int)pose + (int)m_model * m_nPoses) * 90 + 18 * f;
            m_fingers![f].Update(m_alpha[f], m_iData[f], s_poseData, dt);
        }
    }

    /// <summary>Each angle brought into [−180, 180] by whole turns, halves to even.</summary>
    internal static Vector3 _UnwrapDeg(Vector3 v) => new(Unwrap(v.X), Unwrap(v.Y), Unwrap(v.Z));

    /// <summary>
    /// 270 becomes -90; 540 is one and a half turns, which rounds to two and gives -180, while 180
    /// rounds to zero turns and stays.
    /// </summary>
    private static float Unwrap(float c) => c - 360f * MathF.Round(c / 360f, MidpointRounding.ToEven);
}
