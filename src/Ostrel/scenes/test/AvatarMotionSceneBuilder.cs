/*
 * Builds a camera rig and a skeleton of plain scene nodes, then hangs procedural motion components
 * on it. Build makes the bones first, because the Add methods parent their nodes to them and hand
 * their transforms to the hair, earring, ponytail and pendant components. Collisions are built
 * from the top node once these are in place, and the debug lines and head turn come last. Bone
 * takes offsets in the parent's axes, where -X runs up the spine.
 */
using System.Numerics;
using Ostrel.Avatar.Motion;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.Scenes.Test;

/// <summary>
/// A look at the avatar motion on its own: a line-drawn skeleton facing the viewer turns its head left and right;
/// its long hair swings against the body capsules, an earring and a ponytail swing, a pendant chain hangs on the
/// chest.
/// </summary>
public sealed class AvatarMotionSceneBuilder : ISceneBuilder
{
    public const string Name = "AvatarMotion";

    /// <summary>
    /// Numerics multiplies row vectors, so each matrix row is the image of one axis: +X goes to -Y
    /// (down), +Y to +Z (forward) and +Z to -X. A bone offset of -0.1 on X therefore moves up by
    /// 0.1.
    /// </summary>
    private static readonly Quaternion DownAlongMinusX = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        0f, -1f, 0f, 0f,
        0f, 0f, 1f, 0f,
        -1f, 0f, 0f, 0f,
        0f, 0f, 0f, 1f));

    public string SceneName => Name;

    public void Build(AppServices services)
    {
        var rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        rig.CenterEyeCamera.ClearFlags = CameraClearFlags.SolidColor;
        rig.CenterEyeCamera.BackgroundColor = MainSceneBuilder.BackgroundColor;

        var top = new SceneNode("avatar_motion_demo").Transform;
        top.Position = new Vector3(0f, -1.5f, 1.5f);
        top.Rotation = EngineMath.AngleAxis(150f, Vector3.UnitY);
        var root = Bone("c:root", top, Vector3.Zero);
        var pelvis = Bone("c:pelvis", root, new Vector3(0f, 1f, 0f));
        // The spine and arm bones inherit this rotation, so their X offsets add up as height over
        // the root: pelvis 1, spine3 1.4, neck 1.55, head 1.65. With the top node at -1.5 the head
        // ends at 0.15.
        pelvis.LocalRotation = DownAlongMinusX;
        var spine1 = Bone("c:spine1", pelvis, new Vector3(-0.1f, 0f, 0f));
        var spine2 = Bone("c:spine2", spine1, new Vector3(-0.15f, 0f, 0f));
        var spine3 = Bone("c:spine3", spine2, new Vector3(-0.15f, 0f, 0f));
        var neck = Bone("c:neck1", spine3, new Vector3(-0.15f, 0f, 0f));
        var head = Bone("c:head", neck, new Vector3(-0.1f, 0f, 0f));
        var attach = Bone("c:head_attach_pos", head, new Vector3(-0.08f, 0f, 0f));
        var arms = new Dictionary<string, Transform>();
        // The sign mirrors the arms: for L the local Z offsets are +0.05 and +0.15, which put the
        // upper arm 0.2 towards -X, and R ends 0.2 towards +X. Positive X on forearm and hand lets
        // the arm hang down.
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            var clavicle = Bone($"c:clavicle_{side}", spine3, new Vector3(0f, 0f, -sign * 0.05f));
            var upper = arms[$"up_{side}"] = Bone($"c:upperarm_{side}", clavicle, new Vector3(0f, 0f, -sign * 0.15f));
            var lower = arms[$"lo_{side}"] = Bone($"c:forearm_{side}", upper, new Vector3(0.25f, 0f, 0f));
            arms[$"hand_{side}"] = Bone($"c:hand_{side}", lower, new Vector3(0.25f, 0f, 0f));
        }

        AddHair(top, root, head, attach, spine3, neck, arms);
        AddEarring(head);
        AddPonytail(head);
        AddPendant(spine3);
        AvatarCollisions.BuildCollisions(top);

        top.Node.AddComponent<MotionDebugLines>();
        var driver = top.Node.AddComponent<HeadTurnDriver>();
        // Turning the neck carries the head with its hair, earring and ponytail, while spine3,
        // which holds the arms and the pendant anchor, is not turned.
        driver.Bone = neck;
    }

    private static void AddHair(Transform top, Transform root, Transform head, Transform attach, Transform spine3, Transform neck, Dictionary<string, Transform> arms)
    {
        var hairNode = new SceneNode("hair_demo_long").Transform;
        hairNode.SetParent(head, keepWorld: false);
        // This world rotation, set after parenting, overrides the head's bone axes: local -X now
        // points down, so six strand bones of 0.05 hang 0.3 below their root.
        hairNode.Rotation = top.Rotation * EngineMath.AngleAxis(90f, Vector3.UnitZ);
        var roots = new Transform?[24];
        for (var s = 0; s < roots.Length; s++)
        {
            // The 24 roots spread evenly about the middle index 11.5, from -1.495 radians for
            // strand 0 to +1.495 for strand 23, round the back of the head.
            float angle = (s - 11.5f) * 0.13f;
            var strandRoot = new SceneNode($"strand_{s}").Transform;
            strandRoot.SetParent(hairNode, keepWorld: false);
            strandRoot.Position = head.Position + Vector3.Transform(new Vector3(MathF.Sin(angle) * 0.13f, 0.13f, -MathF.Cos(angle) * 0.13f), top.Rotation);
            var parent = strandRoot;
            for (var b = 0; b < 6; b++)
            {
                parent = Bone($"strand_{s}_{b}", parent, new Vector3(-0.05f, 0f, 0f));
            }

            roots[s] = strandRoot;
        }

        var hair = hairNode.Node.AddComponent<Avatar2ProcHair>();
        hair.m_strandRoots = roots;
        hair.m_bodyTransform = root;
        hair.m_headColliderXform = attach;
        hair.m_shouldersColliderXform = spine3;
        hair.m_bodyColliderXform = spine3;
        hair.m_neckColliderXform = neck;
        hair.m_lArmUpColliderXform = arms["up_L"];
        hair.m_rArmUpColliderXform = arms["up_R"];
        hair.m_lArmLoColliderXform = arms["lo_L"];
        hair.m_rArmLoColliderXform = arms["lo_R"];
        hair.m_lHandLoColliderXform = arms["hand_L"];
        hair.m_rHandLoColliderXform = arms["hand_R"];
        hair.m_windParams =
        [
            new Avatar2ProcHair.WindParams { m_heading = 20f, m_wavelength = 0.35f, m_speed = 1.1f, m_amplitude = 0.25f, m_baseline = 0.05f },
            new Avatar2ProcHair.WindParams { m_heading = 200f, m_wavelength = 0.12f, m_speed = 2.3f, m_amplitude = 0.1f },
        ];
    }

    private static void AddEarring(Transform head)
    {
        var lobe = Bone("earlobe_L", head, new Vector3(-0.02f, 0f, 0.085f));
        var earring = Bone("earring_L", lobe, Vector3.Zero);
        // The half turn makes -X point down here, so the tip hangs 0.06 below the lobe, equal to
        // m_length.
        earring.LocalRotation = EngineMath.AngleAxis(180f, Vector3.UnitZ);
        Bone("earring_L_tip", earring, new Vector3(-0.06f, 0f, 0f));
        var swing = earring.Node.AddComponent<Avatar2ProcAnim>();
        swing.m_length = 0.06f;
        swing.m_gravity = 20f;
        swing.m_kFreq = 9f;
        swing.m_kDamp = 0.35f;
    }

    private static void AddPonytail(Transform head)
    {
        var tie = Bone("ponytail_tie", head, new Vector3(-0.1f, -0.12f, 0f));
        var tail = Bone("ponytail", tie, new Vector3(0f, -0.05f, 0f));
        Bone("ponytail_tip", tail, new Vector3(-0.15f, 0f, 0f));
        var swing = tail.Node.AddComponent<Avatar2ProcAnim>();
        swing.m_type = Avatar2ProcAnim.EType.Linear;
        swing.m_kFreq = 8f;
        swing.m_kDamp = 0.4f;
        swing.m_gravity = 2f;
    }

    private static void AddPendant(Transform spine3)
    {
        var anchor = Bone("pendant_anchor", spine3, new Vector3(-0.05f, 0.12f, 0f));
        anchor.LocalRotation = EngineMath.AngleAxis(180f, Vector3.UnitZ);
        var link = anchor;
        for (var i = 0; i < 8; i++)
        {
            link = Bone($"pendant_{i}", link, new Vector3(-0.025f, 0f, 0f));
        }

        var chain = anchor.Node.AddComponent<Avatar2ProcChain>();
        chain.m_lockLength = true;
        // Eight links of 0.025 reach 0.2 down from the anchor, so the last one starts level with
        // c:spine2 and 0.12 in front of it. The collider gives that bone by name, so a rename in
        // Build must be repeated here.
        chain.m_colObjs = [new Avatar2ProcChain.ColObj { m_name = "c:spine2", m_type = Avatar2ProcChain.ColObj.Type.Sphere, m_size = new Vector2(0.13f, 0f) }];
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var bone = new SceneNode(name).Transform;
        bone.SetParent(parent, keepWorld: false);
        bone.LocalPosition = local;
        return bone;
    }
}
