using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

/// <summary>
/// A small avatar skeleton with the bone names and axes of the generated ones: spine, neck and head carry their child
/// on local −x (pointing up), and a hair part under the head whose strands hang down from the back of the head.
/// </summary>
internal sealed class TestAvatar
{
    public readonly Transform Top;
    public readonly Transform Root;
    public readonly Transform Spine3;
    public readonly Transform Neck;
    public readonly Transform Head;
    public readonly Transform HeadAttach;
    public readonly Dictionary<string, Transform> Bones = new(StringComparer.Ordinal);

    public TestAvatar(string name = "avatar_test_07", bool headAttach = true)
    {
        Top = new SceneNode(name).Transform;
        Root = Bone("c:root", Top, Vector3.Zero);
        var pelvis = Bone("c:pelvis", Root, new Vector3(0f, 1f, 0f));
        // Local x down, y forward, z to the avatar's right-hand side turned: child bones go up along −x.
        pelvis.LocalRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            0f, -1f, 0f, 0f,
            0f, 0f, 1f, 0f,
            -1f, 0f, 0f, 0f,
            0f, 0f, 0f, 1f));
        var spine1 = Bone("c:spine1", pelvis, new Vector3(-0.1f, 0f, 0f));
        var spine2 = Bone("c:spine2", spine1, new Vector3(-0.15f, 0f, 0f));
        Spine3 = Bone("c:spine3", spine2, new Vector3(-0.15f, 0f, 0f));
        Neck = Bone("c:neck1", Spine3, new Vector3(-0.15f, 0f, 0f));
        Head = Bone("c:head", Neck, new Vector3(-0.1f, 0f, 0f));
        HeadAttach = headAttach ? Bone("c:head_attach_pos", Head, new Vector3(-0.08f, 0f, 0f)) : Head;
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            var clavicle = Bone($"c:clavicle_{side}", Spine3, new Vector3(0f, 0f, -sign * 0.05f));
            var upper = Bone($"c:upperarm_{side}", clavicle, new Vector3(0f, 0f, -sign * 0.15f));
            var lower = Bone($"c:forearm_{side}", upper, new Vector3(0.25f, 0f, 0f));
            Bone($"c:hand_{side}", lower, new Vector3(0.25f, 0f, 0f));
        }
    }

    public Transform Bone(string name, Transform parent, Vector3 local)
    {
        var bone = new SceneNode(name).Transform;
        bone.SetParent(parent, keepWorld: false);
        bone.LocalPosition = local;
        Bones[name] = bone;
        return bone;
    }

    /// <summary>A hair part under the head with strands of bones hanging down behind it, wired as the hair swap does.</summary>
    public Avatar2ProcHair AddHair(int strands, int bonesPerStrand, float boneLength = 0.03f, Action<Avatar2ProcHair>? configure = null, float scale = 1f)
    {
        var hair = new SceneNode("hair_test_long").Transform;
        hair.SetParent(Head, keepWorld: false);
        // Turn the part so that its bones' local −x points down in the world.
        hair.Rotation = EngineMath.AngleAxis(90f, Vector3.UnitZ);
        hair.LocalScale = new Vector3(scale);
        var roots = new Transform?[strands];
        for (var s = 0; s < strands; s++)
        {
            float angle = (s - (strands - 1) * 0.5f) * 0.25f;
            var root = new SceneNode($"strand_{s}").Transform;
            root.SetParent(hair, keepWorld: false);
            // Behind the head and above it, spread around the back.
            root.Position = Head.Position + new Vector3(MathF.Sin(angle) * 0.16f, 0.12f, -MathF.Cos(angle) * 0.16f);
            var parent = root;
            for (var b = 0; b < bonesPerStrand; b++)
            {
                var bone = new SceneNode($"strand_{s}_{b}").Transform;
                bone.SetParent(parent, keepWorld: false);
                bone.LocalPosition = new Vector3(-boneLength, 0f, 0f);
                parent = bone;
            }

            roots[s] = root;
        }

        var component = hair.Node.AddComponent<Avatar2ProcHair>();
        component.m_strandRoots = roots;
        component.m_bodyTransform = Root;
        component.m_headColliderXform = HeadAttach;
        component.m_shouldersColliderXform = Spine3;
        component.m_bodyColliderXform = Spine3;
        component.m_neckColliderXform = Neck;
        component.m_lArmUpColliderXform = Bones["c:upperarm_L"];
        component.m_rArmUpColliderXform = Bones["c:upperarm_R"];
        component.m_lArmLoColliderXform = Bones["c:forearm_L"];
        component.m_rArmLoColliderXform = Bones["c:forearm_R"];
        component.m_lHandLoColliderXform = Bones["c:hand_L"];
        component.m_rHandLoColliderXform = Bones["c:hand_R"];
        configure?.Invoke(component);
        return component;
    }

    /// <summary>The bones of one strand, root side first.</summary>
    public static List<Transform> StrandBones(Transform root)
    {
        var bones = new List<Transform>();
        for (var node = root; node.ChildCount > 0; node = node.GetChild(0))
        {
            bones.Add(node.GetChild(0));
        }

        return bones;
    }
}
