/*
 * Builds the scene nodes and components that the motion benchmarks drive: a small skeleton, hair
 * strands, an earring and a pendant chain. The constructor does all the work, going from the root
 * up to the head and then attaching each moving part to the bones already made. Bone offsets are
 * in the parent's axes, so the pelvis rotation decides which way everything above it points. The
 * component fields are filled before the caller first steps the engine.
 */
using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>A bare avatar skeleton with long hair (24 strands of 6 bones), an earring swing and a pendant chain.</summary>
internal sealed class BenchAvatar
{
    public readonly Transform Top;
    public readonly Transform Neck;
    public readonly Avatar2ProcHair Hair;
    public readonly Avatar2ProcAnim Earring;
    public readonly Avatar2ProcChain Pendant;

    public BenchAvatar(int index)
    {
        Top = new SceneNode($"bench_avatar_{index}").Transform;
        Top.Position = new Vector3(index * 1.5f, 0f, 2f);
        var root = Bone("c:root", Top, Vector3.Zero);
        var pelvis = Bone("c:pelvis", root, new Vector3(0f, 1f, 0f));
        // Maps local x to world -y, local y to world z and local z to world -x. A negative local x
        // offset therefore goes up: spine1 sits at height 1.1, spine3 at 1.4, the neck at 1.55 and
        // the head at 1.65.
        pelvis.LocalRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(0f, -1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f));
        var spine1 = Bone("c:spine1", pelvis, new Vector3(-0.1f, 0f, 0f));
        var spine3 = Bone("c:spine3", Bone("c:spine2", spine1, new Vector3(-0.15f, 0f, 0f)), new Vector3(-0.15f, 0f, 0f));
        Neck = Bone("c:neck1", spine3, new Vector3(-0.15f, 0f, 0f));
        var head = Bone("c:head", Neck, new Vector3(-0.1f, 0f, 0f));
        var attach = Bone("c:head_attach_pos", head, new Vector3(-0.08f, 0f, 0f));
        var arms = new List<Transform>();
        // Sign -1 comes first and lands on the negative x side, because local z points to world
        // -x. That puts its upper arm, forearm and hand at arms[0] to arms[2] and the other side
        // at arms[3] to arms[5], the order the collider fields below rely on.
        foreach (var sign in new[] { -1f, 1f })
        {
            var upper = Bone("c:upperarm", Bone("c:clavicle", spine3, new Vector3(0f, 0f, -sign * 0.05f)), new Vector3(0f, 0f, -sign * 0.15f));
            // Positive local x points down, so both arms hang: the hand ends 0.5 below the upper
            // arm.
            var lower = Bone("c:forearm", upper, new Vector3(0.25f, 0f, 0f));
            arms.AddRange([upper, lower, Bone("c:hand", lower, new Vector3(0.25f, 0f, 0f))]);
        }

        var hairNode = new SceneNode("hair_bench").Transform;
        hairNode.SetParent(head, keepWorld: false);
        // Sets a world rotation that turns local x to point up, so the -0.04 steps of the strand
        // bones lead straight down and each strand hangs 0.24 long.
        hairNode.Rotation = EngineMath.AngleAxis(90f, Vector3.UnitZ);
        var roots = new Transform?[24];
        for (var s = 0; s < roots.Length; s++)
        {
            // Fans the 24 strands over -1.38 to 1.38 radians on the negative z side of the head.
            // Strand 0 starts about 0.157 to the side and 0.03 back, while the middle ones start
            // almost 0.16 back.
            float angle = (s - 11.5f) * 0.12f;
            var strandRoot = new SceneNode($"strand_{s}").Transform;
            strandRoot.SetParent(hairNode, keepWorld: false);
            strandRoot.Position = head.Position + new Vector3(MathF.Sin(angle) * 0.16f, 0.12f, -MathF.Cos(angle) * 0.16f);
            var parent = strandRoot;
            for (var b = 0; b < 6; b++)
            {
                parent = Bone($"strand_{s}_{b}", parent, new Vector3(-0.04f, 0f, 0f));
            }

            roots[s] = strandRoot;
        }

        Hair = hairNode.Node.AddComponent<Avatar2ProcHair>();
        Hair.m_strandRoots = roots;
        Hair.m_bodyTransform = root;
        Hair.m_headColliderXform = attach;
        Hair.m_shouldersColliderXform = spine3;
        // The shoulder and body colliders share one bone, since this skeleton has no separate
        // chest bone.
        Hair.m_bodyColliderXform = spine3;
        Hair.m_neckColliderXform = Neck;
        (Hair.m_lArmUpColliderXform, Hair.m_lArmLoColliderXform, Hair.m_lHandLoColliderXform) = (arms[0], arms[1], arms[2]);
        (Hair.m_rArmUpColliderXform, Hair.m_rArmLoColliderXform, Hair.m_rHandLoColliderXform) = (arms[3], arms[4], arms[5]);
        Hair.m_windParams = [new Avatar2ProcHair.WindParams { m_wavelength = 0.4f, m_speed = 1.2f, m_amplitude = 0.3f, m_baseline = 0.05f, m_heading = 20f }];

        var earring = Bone("earring", Bone("earlobe", head, new Vector3(-0.02f, 0f, 0.08f)), new Vector3(0.02f, 0f, 0f));
        Earring = earring.Node.AddComponent<Avatar2ProcAnim>();

        var anchor = Bone("pendant_anchor", spine3, new Vector3(0f, 0.12f, 0f));
        var link = anchor;
        // Each link becomes the parent of the next, giving a single chain of six bones, 0.02
        // apart, below the anchor.
        for (var i = 0; i < 6; i++)
        {
            link = Bone($"pendant_{i}", link, new Vector3(-0.02f, 0f, 0f));
        }

        Pendant = anchor.Node.AddComponent<Avatar2ProcChain>();
        // The collider refers to its bone by name, so the text must match the c:spine2 bone
        // created above.
        Pendant.m_colObjs = [new Avatar2ProcChain.ColObj { m_name = "c:spine2", m_type = Avatar2ProcChain.ColObj.Type.Sphere, m_size = new Vector2(0.12f, 0f) }];
    }

    /// <summary>
    /// Parents first without keeping the world pose and then sets the offset, so local is measured
    /// in the parent's axes.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var bone = new SceneNode(name).Transform;
        bone.SetParent(parent, keepWorld: false);
        bone.LocalPosition = local;
        return bone;
    }
}
