/*
 * Builds a scene in which users see their own avatar in a mirror. Headset anchors drive three
 * target nodes through constraints, the avatar's IK follows those targets, and a second camera
 * films the avatar into the texture on the mirror. A layer reserved for the avatar keeps it out of
 * the head camera and makes it the mirror camera's subject. The first Build makes the rig and the
 * second fills in the rest: it dresses the avatar before assigning the layer, then hands the same
 * targets and constraints to the recorder and its controller.
 */
using System.Numerics;
using Ostrel.App;
using Ostrel.Avatar;
using Ostrel.Avatar.IK;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The user's own avatar driven by the headset's anchors, hidden from the head camera and seen in a mirror 1.5 m
/// ahead, wearing long hair, earrings and a pendant that swing as it moves; markers show the tracked devices; F9
/// records and F10 loops the newest clip.
/// </summary>
public sealed class AvatarMirrorSceneBuilder : ISceneBuilder
{
    public const string Name = "AvatarMirror";
    /// <summary>
    /// The head camera masks this layer out and the mirror camera draws nothing else.
    /// </summary>
    public const int AvatarLayer = 9;
    public const float MirrorDistance = 1.5f;
    /// <summary>
    /// The avatar's root is placed this far below the origin, which puts its floor at y = -1.6.
    /// </summary>
    public const float EyeHeight = 1.6f;
    public static readonly Vector2 MirrorSize = new(1.4f, 2.1f);
    public static readonly Color BackgroundColor = new(0.12f, 0.13f, 0.16f, 1f);
    public static readonly Color MirrorBackground = new(0.30f, 0.34f, 0.40f, 1f);

    // Tracking offsets that put the generated skeleton's bones on the headset's and controllers' axes.
    public static readonly Vector3 HeadRotationOffset = new(0f, 0f, -90f);
    public static readonly Vector3 LeftHandRotationOffset = new(0f, -90f, 0f);
    public static readonly Vector3 RightHandRotationOffset = new(0f, 90f, 0f);

    public string SceneName => Name;

    public void Build(AppServices services)
    {
        var rig = new SceneNode(OstrelMainScene.CAMERA_RIG_NODE).AddComponent<HeadsetCameraRig>();
        rig.CenterEyeCamera.ClearFlags = CameraClearFlags.SolidColor;
        rig.CenterEyeCamera.BackgroundColor = BackgroundColor;
        // 1 << 9 is the avatar's bit; inverting it leaves every layer except that one visible to
        // the head camera.
        rig.CenterEyeCamera.CullingMask = ~(1 << AvatarLayer);
        ReticleController.Create(rig.CenterEyeCamera);

        Build(rig, Path.Combine(services.StoreFolder, AvatarMirrorController.ClipFolderName));
    }

    /// <summary>The scene's content around an existing camera rig; returns the recorder's controller.</summary>
    public static AvatarMirrorController Build(HeadsetCameraRig rig, string clipFolder)
    {
        AvatarBuilder builder = AvatarBuilder.Instance;
        var avatar = new SceneNode("UserAvatar");
        avatar.Transform.Position = new Vector3(0f, -EyeHeight, 0f);
        // With no body template the mirror, markers and controller are still built; the IK, worn
        // parts and collisions are skipped and an error is logged.
        SceneNode? body = builder.bodyTemplate is { } bodyTemplate ? EngineRuntime.Instantiate(bodyTemplate, avatar.Transform) : null;
        if (body is not null && builder.headTemplate is { } headTemplate)
        {
            SceneNode head = EngineRuntime.Instantiate(headTemplate, avatar.Transform);
            head.GetComponentInChildren<SkinBoneNames>()?.BindTo(body.Transform);
        }

        // These targets stand between input and skeleton: the constraints move them while tracking
        // and the recorder gets the same three, so the IK need not know which one is driving.
        Transform headIK = Target(avatar, "HeadIK"), leftIK = Target(avatar, "LeftHandIK_L"), rightIK = Target(avatar, "RightHandIK_R");
        TransformConstraint[] tracking =
        [
            Track(avatar, "HMD", rig.CenterEyeAnchor, headIK, HeadRotationOffset),
            Track(avatar, "LeftHand", rig.LeftHandAnchor, leftIK, LeftHandRotationOffset),
            Track(avatar, "RightHand", rig.RightHandAnchor, rightIK, RightHandRotationOffset),
        ];
        // Applied once by hand so that the targets already stand at the anchors' poses when the IK
        // is built on them, not at the avatar's root.
        foreach (TransformConstraint constraint in tracking)
        {
            constraint.Apply();
        }

        if (body is not null)
        {
            AvatarIK.BuildAvatarIK(body, headIK.Node, leftIK.Node, rightIK.Node);
            WearFace(builder, body.Transform);
            WearSwingingParts(builder, body.Transform);
        }
        else
        {
            LW.LogError("No avatar body to show in the mirror");
        }

        // Runs after the face, hair and jewellery are on, because it reaches only nodes that
        // already exist. A part added later would keep its own layer, and could then show up in
        // the head camera and be missing from the mirror.
        SetLayer(avatar.Transform, AvatarLayer);
        if (body is not null)
        {
            AvatarCollisions.BuildCollisions(body.Transform);
        }

        BuildMirror();
        foreach (AvatarVRInputTrack.VRTrackedDevice device in Enum.GetValues<AvatarVRInputTrack.VRTrackedDevice>())
        {
            Marker(rig, device);
        }

        var controllerNode = new SceneNode("AvatarMirrorController");
        AvatarRecordAndReplay recorder = controllerNode.AddComponent<AvatarRecordAndReplay>();
        // Wraps the same three targets that the constraints drive, which is why the controller
        // must switch those constraints off for a replay.
        recorder.rootController = new MirrorAvatarTargets(headIK, leftIK, rightIK);
        AvatarMirrorController controller = controllerNode.AddComponent<AvatarMirrorController>();
        controller.recorder = recorder;
        controller.tracking = tracking;
        controller.clipFolder = clipFolder;
        return controller;
    }

    // The catalogue's first eyes and eyebrows on the head, as a build would place them; the bare head has neither.
    private static void WearFace(AvatarBuilder builder, Transform body)
    {
        // Fallback content or a body without a head attach bone leaves the face bare.
        if (builder.UsesFallback || AvatarHelper.GetHeadAttachBone(body, AvatarHelper.SkeletonHeadAttachBone.Head, false) is not { } head)
        {
            return;
        }

        // Entry 0 is read only when the count is above zero. An empty catalogue gives null here,
        // and Place then skips both sides.
        AvatarBuilderAsset? eyes = builder.GetEyesCount() > 0 ? builder.GetEye(builder.GetEyeAt(0)) : null;
        AvatarBuilderAsset? brows = builder.GetEyebrowsCount() > 0 ? builder.GetEyebrow(builder.GetEyebrowAt(0)) : null;
        foreach (string key in new[] { AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE, AvatarBuilderAsset.PROP_KEY_RIGHT_EYE_TEMPLATE })
        {
            Place(eyes?.GetProperty<SceneNode>(key), head);
        }

        foreach (string key in new[] { AvatarBuilderAsset.PROP_KEY_LEFT_EYEBROW_TEMPLATE, AvatarBuilderAsset.PROP_KEY_RIGHT_EYEBROW_TEMPLATE })
        {
            Place(brows?.GetProperty<SceneNode>(key), head);
        }
    }

    private static void Place(SceneNode? template, Transform parent)
    {
        if (template is not null)
        {
            // Activates the copy explicitly, so an inactive template still gives a visible part.
            EngineRuntime.Instantiate(template, parent).SetActive(true);
        }
    }

    // The long hair with strands, the earrings and the pendant, when the bundle has them.
    private static void WearSwingingParts(AvatarBuilder builder, Transform body)
    {
        if (builder.UsesFallback)
        {
            return;
        }

        // Each part is looked up and worn separately, so one that is absent does not keep the
        // others off.
        if (builder.GetHair(AvatarCatalogueIds.Hairs[HairStrandContent.HairIndex])?.template is { } hair)
        {
            AvatarPartWearing.Wear(body, hair, HairStrandContent.HairBone);
        }

        if (builder.LoadAsset<SceneNode>(AttachmentContent.EarringsTemplate) is { } earrings)
        {
            AvatarPartWearing.Wear(body, earrings, AttachmentContent.EarringBone);
        }

        if (builder.LoadAsset<SceneNode>(AttachmentContent.PendantTemplate) is { } pendant)
        {
            AvatarPartWearing.Wear(body, pendant, AttachmentContent.PendantBone);
        }
    }

    /// <summary>
    /// Creates an empty node under the avatar; keepWorld: false makes its pose relative to the
    /// avatar, so it starts at the avatar's root and not at the world origin.
    /// </summary>
    private static Transform Target(SceneNode avatar, string name)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(avatar.Transform, keepWorld: false);
        return node.Transform;
    }

    /// <summary>
    /// Makes the target follow the anchor in position and rotation, with the offset turning the
    /// device's axes to the bone's. All the constraints are components of the one avatar node, so
    /// the label tells them apart.
    /// </summary>
    private static TransformConstraint Track(SceneNode avatar, string label, Transform anchor, Transform target, Vector3 rotationOffset)
    {
        TransformConstraint constraint = avatar.AddComponent<TransformConstraint>();
        constraint.Label = label;
        constraint.drivingTransform = anchor;
        constraint.drivenTransform = target;
        constraint.constrainRotation = true;
        constraint.constrainPosition = true;
        constraint.explicitRotationOffset = rotationOffset;
        return constraint;
    }

    /// <summary>
    /// The camera stands in the centre of the mirror and looks back along -Z at the viewer. It
    /// renders into a texture that the quad at the same place displays.
    /// </summary>
    private static void BuildMirror()
    {
        // 512 by 768 has the same 2:3 shape as the 1.4 by 2.1 quad, so the picture is not
        // stretched; change the two together.
        var texture = new RenderTexture(512, 768);
        var cameraNode = new SceneNode("MirrorCamera");
        cameraNode.Transform.Position = new Vector3(0f, -0.55f, MirrorDistance);
        cameraNode.Transform.Rotation = EngineMath.LookRotation(-Vector3.UnitZ);
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.TargetTexture = texture;
        camera.FieldOfView = 80f;
        camera.Depth = -1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = MirrorBackground;
        // Draws the avatar's layer alone, which keeps the quad out of its own texture and the hand
        // markers out of the reflection.
        camera.CullingMask = 1 << AvatarLayer;

        var mirror = new SceneNode("Mirror");
        // The quad is 2.1 high, so it reaches from -0.55 - 1.05 = -1.6, level with the avatar's
        // root, up to 0.5.
        mirror.Transform.Position = new Vector3(0f, -0.55f, MirrorDistance);
        mirror.AddComponent<MeshFilter>().Mesh = MirrorQuad(MirrorSize);
        MeshRenderer renderer = mirror.AddComponent<MeshRenderer>();
        if (Shader.Find("Unlit") is { } shader)
        {
            renderer.Material = new Material(shader) { Name = "Mirror", MainTexture = texture, Color = Color.White };
        }
    }

    // Faces the viewer; its image is flipped left to right, as a mirror shows it.
    private static Mesh MirrorQuad(Vector2 size)
    {
        // For the 1.4 by 2.1 mirror h is (0.7, 1.05). The camera faces the viewer, so the viewer's
        // left hand lands on the right of its picture, near u = 1; the quad's left edge, x = -0.7,
        // samples u = 1 and shows that hand on the left again.
        Vector2 h = size * 0.5f;
        return new Mesh
        {
            Name = "MirrorQuad",
            Vertices = [new(-h.X, -h.Y, 0f), new(-h.X, h.Y, 0f), new(h.X, h.Y, 0f), new(h.X, -h.Y, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(1f, 0f), new(1f, 1f), new(0f, 1f), new(0f, 0f)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>
    /// The tracked node and its cube are separate, so the cube's own offset holds while the node
    /// follows the device. The node sits under the tracking space and therefore moves with the rig.
    /// </summary>
    private static void Marker(HeadsetCameraRig rig, AvatarVRInputTrack.VRTrackedDevice device)
    {
        var node = new SceneNode("Marker_" + device);
        node.Transform.SetParent(rig.TrackingSpace, keepWorld: false);
        node.AddComponent<AvatarVRInputTrack>().trackedDevice = device;
        var cube = new SceneNode("Cube");
        cube.Transform.SetParent(node.Transform, keepWorld: false);
        // The head's marker floats above the head: in front of the face the mirror showed it as an eye.
        cube.Transform.LocalPosition = device == AvatarVRInputTrack.VRTrackedDevice.HMD ? new Vector3(0f, 0.25f, 0f) : Vector3.Zero;
        cube.AddComponent<MeshFilter>().Mesh = ControllerModels.CreateBoxMesh(new Vector3(0.02f));
        MeshRenderer renderer = cube.AddComponent<MeshRenderer>();
        // Orange marks the right hand; the other devices are light blue. Without the shader the
        // cube gets no material, but the scene still builds.
        if (Shader.Find("Unlit") is { } shader)
        {
            renderer.Material = new Material(shader) { Color = device == AvatarVRInputTrack.VRTrackedDevice.RightHand ? new Color(1f, 0.4f, 0.2f, 1f) : new Color(0.3f, 0.8f, 1f, 1f) };
        }

        if (device == AvatarVRInputTrack.VRTrackedDevice.HMD)
        {
            // The head camera sits inside the head's marker; only the mirror shows it.
            cube.Layer = AvatarLayer;
        }
    }

    /// <summary>
    /// Sets the node and then, recursively, everything below it, since setting a layer here affects
    /// one node at a time.
    /// </summary>
    private static void SetLayer(Transform node, int layer)
    {
        node.Node.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++)
        {
            SetLayer(node.GetChild(i), layer);
        }
    }
}
