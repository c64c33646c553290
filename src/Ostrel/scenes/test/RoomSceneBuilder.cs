using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;

namespace Ostrel.Scenes.Test;

/// <summary>What the room scene's author placed: the room manager, inactive until rooms are on, with the avatar pool on the headset's anchors.</summary>
public static class RoomSceneBuilder
{
    public const string ROOM_MANAGER_NODE = "RoomManager";

    public static void PlaceRoomManager()
    {
        var node = new SceneNode(ROOM_MANAGER_NODE);
        node.SetActive(false);
        RoomManager manager = node.AddComponent<RoomManager>();
        if (EngineRuntime.FindFirstObjectByType<HeadsetCameraRig>() is { } rig)
        {
            AvatarReferences avatars = AvatarReferences.Instance;
            avatars.headAnchor = rig.CenterEyeAnchor;
            avatars.rightHandAnchor = rig.RightHandAnchor;
            avatars.leftHandAnchor = rig.LeftHandAnchor;
        }
        OstrelMainSceneReferences.Instance.roomManager = manager;
    }

    public static void ActivateRoomManager()
    {
        if (OstrelMainSceneReferences.Instance.roomManager is { } manager)
        {
            manager.Node.SetActive(true);
        }
    }
}
