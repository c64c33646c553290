using System.Numerics;
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Platform.Java;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>The main scene "OstrelMainScene" as its author lays it out: camera rig, reticle, VR controller, toasts and
/// ambience, then the boot node.</summary>
public static class OstrelMainScene
{
    public const string NAME = "OstrelMainScene";
    public const string CAMERA_RIG_NODE = "CameraRig";
    public const string REFERENCES_NODE = "OstrelMainSceneReferences";
    public const string CONTROLLER_SELECTOR_NODE = "ControllerSelector";
    public const string ROOM_MANAGER_NODE = "RoomManager";

    public static readonly Color BACKGROUND_COLOR = new(0.08f, 0.09f, 0.11f, 1f);

    /// <summary>Builds the main scene's nodes into the current scene; the boot starts as its last node is made.</summary>
    public static void Build()
    {
        // The Java side starts its feed prefetch as the main scene comes up.
        AndroidSide.OnMainSceneLoading(SessionManager.SessionInfo?.GetAccessToken());

        OstrelMainSceneReferences references = SceneRig.Build(BACKGROUND_COLOR, out HeadsetCameraRig rig);
        references.toastController = ToastController.Create();
        references.roomManager = CreateRoomManager(rig);

        BaseMaterials.Install(Materials.Instance);
        EmojiSheet.Install();

        // What surrounds the viewer: two media views taking turns, the first showing the environment's skybox.
        MediaViewInternalController[] mediaViews = MediaViewBuilder.BuildBoth();
        mediaViews[0].SetMediaType(MediaType.DEFAULT_SKYBOX);
        mediaViews[0].FadeIn();

        AmbienceHost.Install();
        new SceneNode(nameof(DebugOverlayHotkey)).AddComponent<DebugOverlayHotkey>();

        new SceneNode(OstrelMainSceneInitialization.NODE_NAME).AddComponent<OstrelMainSceneInitialization>();
    }

    /// <summary>The co-watching rooms' manager, left inactive until the boot finds rooms on; the avatar pool's anchors are the headset's.</summary>
    private static RoomManager CreateRoomManager(HeadsetCameraRig rig)
    {
        var node = new SceneNode(ROOM_MANAGER_NODE);
        node.SetActive(false);
        RoomManager manager = node.AddComponent<RoomManager>();
        AvatarReferences avatars = AvatarReferences.Instance;
        avatars.headAnchor = rig.CenterEyeAnchor;
        avatars.rightHandAnchor = rig.RightHandAnchor;
        avatars.leftHandAnchor = rig.LeftHandAnchor;
        return manager;
    }
}
