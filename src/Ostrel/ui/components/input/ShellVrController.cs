/*
 * Eases backingTransform toward one hand anchor of the headset's camera rig and reads the remote's
 * touchpad. CheckAndSyncController finds the rig and picks the anchor, Update then moves the
 * transform toward that anchor, and CheckTouchpadStatus refreshes the touch and click fields.
 * Until both an anchor and a backing transform are alive, Update moves nothing.
 */
using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>The tracked remote of the phone-in-a-shell headset: follows the camera rig's hand anchor of the active hand.</summary>
public class ShellVrController : BaseVrController
{
    public const float BASE_LERP_FACTOR = 20f;

    public HeadsetCameraRig? backingRig;
    public Transform? anchor;

    protected override void Update()
    {
        base.Update();
        if (!EngineObject.IsAlive(anchor) || !EngineObject.IsAlive(backingTransform))
        {
            return;
        }
        // Share of the remaining gap closed this frame: at 60 frames a second 20/60, about 0.33; a
        // frame of 0.05 s or longer reaches 1 or more.
        float k = Time.DeltaTime * BASE_LERP_FACTOR;
        // A component-wise Lerp shortens the quaternion, so it is normalized back to unit length
        // before use as a rotation.
        backingTransform!.Rotation = System.Numerics.Quaternion.Normalize(
            System.Numerics.Quaternion.Lerp(backingTransform.Rotation, anchor!.Rotation, EngineMath.Clamp01(k)));
        backingTransform.Position = EngineMath.Lerp(backingTransform.Position, anchor.Position, k);
    }

    protected override bool CheckAndSyncController()
    {
        // The scene search runs only while no live rig is held, which also replaces a rig that was
        // destroyed.
        if (!EngineObject.IsAlive(backingRig))
        {
            backingRig = EngineRuntime.FindFirstObjectByType<HeadsetCameraRig>();
        }
        // With no rig found, anchor keeps its previous value.
        if (backingRig != null)
        {
            // Chosen again on each call, so a change of hand is followed; anything but the left
            // remote uses the right anchor.
            anchor = InputWrapper.GetActiveController() == HeadsetController.LTrackedRemote
                ? backingRig.LeftHandAnchor
                : backingRig.RightHandAnchor;
        }
        return base.CheckAndSyncController();
    }

    protected override void CheckTouchpadStatus()
    {
        isTouching = InputWrapper.Get(HeadsetTouch.PrimaryTouchpad, HeadsetController.Active);
        // Zero without a touch, so no stale position remains after the finger lifts.
        touchPosition = isTouching
            ? InputWrapper.Get(HeadsetAxis2D.PrimaryTouchpad, HeadsetController.Active)
            : System.Numerics.Vector2.Zero;
        touchpadClickDown = InputWrapper.GetDown(HeadsetButton.PrimaryTouchpad, HeadsetController.Active);
        touchpadClickUp = InputWrapper.GetUp(HeadsetButton.PrimaryTouchpad, HeadsetController.Active);
    }
}
