using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.Avatar.IK;

/// <summary>Places its node at the tracked pose of the headset or one of the hand controllers.</summary>
public sealed class AvatarVRInputTrack : Component
{
    public enum VRTrackedDevice
    {
        HMD = 0,
        LeftHand = 1,
        RightHand = 2,
    }

    public VRTrackedDevice trackedDevice;

    /// <summary>The camera rig's anchor of a device; any other value gives the head's.</summary>
    public static Transform? GetVRNode(VRTrackedDevice vrDevice)
    {
        if (HeadsetCameraRig.Current is not { } rig)
        {
            return null;
        }

        return vrDevice switch
        {
            VRTrackedDevice.LeftHand => rig.LeftHandAnchor,
            VRTrackedDevice.RightHand => rig.RightHandAnchor,
            _ => rig.CenterEyeAnchor,
        };
    }

    protected override void Update()
    {
        if (GetVRNode(trackedDevice) is not { } node)
        {
            return;
        }

        // Relative to the tracking space, as the device reports it.
        Transform? space = node.Parent;
        var rotation = space is null ? node.Rotation : System.Numerics.Quaternion.Inverse(space.Rotation) * node.Rotation;
        var position = space is null ? node.Position : space.InverseTransformPoint(node.Position);
        Transform.Rotation = trackedDevice switch
        {
            VRTrackedDevice.RightHand => rotation * IKMath.Euler(0f, 0f, -90f),
            VRTrackedDevice.LeftHand => rotation * IKMath.Euler(0f, 0f, 90f),
            _ => rotation,
        };
        Transform.Position = position;
    }
}
