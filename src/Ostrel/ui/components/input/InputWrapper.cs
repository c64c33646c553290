/*
 * Passes each query with its arguments unchanged to HeadsetInput, so callers depend on one class
 * for buttons, touches, axes and the active controller. A caller that names no controller asks
 * about HeadsetController.Active.
 */
using System.Numerics;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A thin facade over the headset SDK's input queries, with the SDK's own masks.</summary>
public static class InputWrapper
{
    /// <summary>
    /// The mask's type picks the overload, so a raw int mask has to be cast first, as
    /// ReticleController does with its SELECT.
    /// </summary>
    public static bool Get(HeadsetButton button, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.Get(button, controller);

    public static bool GetDown(HeadsetButton button, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.GetDown(button, controller);

    public static bool GetUp(HeadsetButton button, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.GetUp(button, controller);

    public static bool Get(HeadsetTouch touch, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.Get(touch, controller);

    public static bool GetDown(HeadsetTouch touch, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.GetDown(touch, controller);

    public static bool GetUp(HeadsetTouch touch, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.GetUp(touch, controller);

    /// <summary>
    /// Unlike the button and touch queries, this returns a two-dimensional reading and has no down
    /// or up variant here.
    /// </summary>
    public static Vector2 Get(HeadsetAxis2D axis, HeadsetController controller = HeadsetController.Active) =>
        HeadsetInput.Get(axis, controller);

    public static HeadsetController GetActiveController() => HeadsetInput.GetActiveController();
}
