using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The rest pose of the avatar skeleton "body_000", facing +z with its left side on −x. Bone axes: spine, neck and
/// head have their child on local −x; the clavicles aim along −x (left) and +x (right); arm, hand and finger bones
/// have their child on +x (left) and −x (right). Attach points, clavicles and shoulder-width joints are unrotated.
/// </summary>
public static class AvatarSkeletonLayout
{
    public sealed record Joint(string Name, string? Parent, Vector3 WorldPosition, Quaternion WorldRotation);

    public const string RootName = "c:root";

    /// <summary>
    /// How far the hands sit forward of the shoulder-elbow line: the arm IK needs a bent lower arm to know which way
    /// the elbow folds.
    /// </summary>
    public const float HandForward = 0.03f;

    private const float ElbowX = 0.45f;
    private const float HandX = 0.70f;
    private static readonly float LowerArmBend = MathF.Atan2(HandForward, HandX - ElbowX);

    private static readonly Quaternion Spine = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion Arm = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    private static readonly Quaternion Level = Quaternion.Identity;

    public static readonly string[] FingerNames = ["thumb", "index", "middle", "ring", "pinkie"];

    public static readonly IReadOnlyList<Joint> Joints = BuildJoints();

    /// <summary>Every joint's index in <see cref="Joints"/>, by name.</summary>
    public static readonly IReadOnlyDictionary<string, int> IndexOf =
        Joints.Select((joint, index) => (joint.Name, index)).ToDictionary(p => p.Name, p => p.index);

    /// <summary>The joint's rest placement relative to its parent.</summary>
    public static (Vector3 Position, Quaternion Rotation) Local(Joint joint)
    {
        if (joint.Parent is null)
        {
            return (joint.WorldPosition, joint.WorldRotation);
        }

        Joint parent = Joints[IndexOf[joint.Parent]];
        Quaternion inverse = Quaternion.Inverse(parent.WorldRotation);
        return (Vector3.Transform(joint.WorldPosition - parent.WorldPosition, inverse), Quaternion.Normalize(inverse * joint.WorldRotation));
    }

    /// <summary>World rest matrix of a joint (scale 1).</summary>
    public static Matrix4x4 World(Joint joint) =>
        Matrix4x4.CreateFromQuaternion(joint.WorldRotation) * Matrix4x4.CreateTranslation(joint.WorldPosition);

    /// <summary>Makes the skeleton's nodes under <paramref name="parent"/>; returns the root joint.</summary>
    public static Transform Build(Transform parent)
    {
        var made = new Dictionary<string, Transform>();
        foreach (Joint joint in Joints)
        {
            var node = new SceneNode(joint.Name);
            node.Transform.SetParent(joint.Parent is null ? parent : made[joint.Parent], keepWorld: false);
            (Vector3 position, Quaternion rotation) = Local(joint);
            node.Transform.LocalPosition = position;
            node.Transform.LocalRotation = rotation;
            made[joint.Name] = node.Transform;
        }

        return made[RootName];
    }

    private static List<Joint> BuildJoints()
    {
        var joints = new List<Joint>();
        void Add(string name, string? parent, float x, float y, float z, Quaternion rotation) =>
            joints.Add(new Joint(name, parent, new Vector3(x, y, z), rotation));

        Add(RootName, null, 0, 0, 0, Level);
        Add("c:pelvis", RootName, 0, 1.00f, 0, Spine);
        Add("c:pelvis_offset", "c:pelvis", 0, 1.00f, 0, Spine);
        Add("c:spine1", "c:pelvis", 0, 1.12f, 0, Spine);
        Add("c:spine1_offset", "c:spine1", 0, 1.12f, 0, Spine);
        Add("c:spine2", "c:spine1", 0, 1.24f, 0, Spine);
        Add("c:spine2_offset", "c:spine2", 0, 1.24f, 0, Spine);
        Add("c:spine3", "c:spine2", 0, 1.36f, 0, Spine);
        Add("c:spine3_offset", "c:spine3", 0, 1.36f, 0, Spine);
        Add("c:neck1", "c:spine3", 0, 1.48f, 0, Spine);
        Add("c:head", "c:neck1", 0, 1.58f, 0, Spine);
        Add("c:head_attach_pos", "c:head", 0, 1.62f, 0, Level);
        Add("c:eye_l_attach_pos", "c:head", -0.032f, 1.665f, 0.1f, Level);
        Add("c:eye_r_attach_pos", "c:head", 0.032f, 1.665f, 0.1f, Level);
        Add("c:brow_l_attach_pos", "c:head", -0.032f, 1.70f, 0.1f, Level);
        Add("c:brow_r_attach_pos", "c:head", 0.032f, 1.70f, 0.1f, Level);
        foreach ((string side, float sign) in new[] { ("_L", -1f), ("_R", 1f) })
        {
            Add("c:shldrBase" + side, "c:spine3", sign * 0.17f, 1.42f, 0, Level);
            Add("c:shldrNarrow" + side, "c:spine3", sign * 0.14f, 1.42f, 0, Level);
            Add("c:shldrWide" + side, "c:spine3", sign * 0.21f, 1.42f, 0, Level);
            Add("c:clavicle" + side, "c:spine3", sign * 0.02f, 1.42f, 0, Level);
            Add("c:armUpper" + side, "c:clavicle" + side, sign * 0.17f, 1.42f, 0, Arm);
            Add("c:armUpper_twist1" + side, "c:armUpper" + side, sign * 0.31f, 1.42f, 0, Arm);
            // The lower arm turns forward about the vertical by LowerArmBend, from the elbow to the hand.
            Quaternion lowerArm = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -sign * LowerArmBend) * Arm;
            float Forward(float x) => (x - ElbowX) / (HandX - ElbowX) * HandForward;
            Add("c:armLower" + side, "c:armUpper" + side, sign * ElbowX, 1.42f, 0, lowerArm);
            Add("c:armLower_twist1" + side, "c:armLower" + side, sign * 0.51f, 1.42f, Forward(0.51f), lowerArm);
            Add("c:armLower_twist2" + side, "c:armLower" + side, sign * 0.58f, 1.42f, Forward(0.58f), lowerArm);
            Add("c:armLower_twist3" + side, "c:armLower" + side, sign * 0.65f, 1.42f, Forward(0.65f), lowerArm);
            Add("c:watch" + side, "c:armLower_twist3" + side, sign * 0.66f, 1.445f, Forward(0.66f), lowerArm);
            Add("c:hand" + side, "c:armLower" + side, sign * HandX, 1.42f, HandForward, Arm);
            float[] fingerZ = [0.035f, 0.024f, 0.008f, -0.008f, -0.024f];
            for (int f = 0; f < FingerNames.Length; f++)
            {
                float start = f == 0 ? 0.72f : 0.78f;
                float step = f == 0 ? 0.025f : 0.03f;
                float y = f == 0 ? 1.41f : 1.42f;
                string parent = "c:hand" + side;
                for (int segment = 1; segment <= 3; segment++)
                {
                    string name = $"c:{FingerNames[f]}{segment}{side}";
                    Add(name, parent, sign * (start + step * (segment - 1)), y, fingerZ[f] + HandForward, Arm);
                    parent = name;
                }
            }
        }

        return joints;
    }
}
