/*
 * Answers which hand is active by asking InputWrapper afresh on each call; the combined Touch
 * value counts as both hands, so both tests can be true together.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

public static class ActiveControllerHelper
{
    public static HeadsetController GetActiveController() => InputWrapper.GetActiveController();

    public static bool IsLeftHandActive() => GetActiveController() is HeadsetController.LTouch
        or HeadsetController.Touch or HeadsetController.LTrackedRemote;

    public static bool IsRightHandActive() => GetActiveController() is HeadsetController.RTouch
        or HeadsetController.Touch or HeadsetController.RTrackedRemote;
}
