using System.Numerics;

namespace Ostrel.Platform.Headset;

/// <summary>
/// The headset's input queries: buttons and touches held now, pressed this frame and released this frame, by a mask
/// of buttons and a mask of controllers; two-axis values; the active controller. A device feed writes one frame at a
/// time (<see cref="BeginFrame"/>, then the Set calls); a press or release reads true for exactly that frame.
/// Main thread only.
/// </summary>
public static class HeadsetInput
{
    private static readonly HeadsetAxis2D[] AxisOrder =
    [
        HeadsetAxis2D.PrimaryThumbstick, HeadsetAxis2D.SecondaryThumbstick,
        HeadsetAxis2D.PrimaryTouchpad, HeadsetAxis2D.SecondaryTouchpad,
    ];

    private static readonly ControllerInputState[] controllers =
    [
        new(HeadsetController.LTouch), new(HeadsetController.RTouch), new(HeadsetController.Remote),
        new(HeadsetController.Gamepad), new(HeadsetController.LTrackedRemote), new(HeadsetController.RTrackedRemote),
        new(HeadsetController.Touchpad),
    ];

    public static HeadsetController ActiveController { get; private set; }

    public static HeadsetController GetActiveController() => ActiveController;

    public static bool Get(HeadsetButton mask, HeadsetController controllerMask = HeadsetController.Active) =>
        AnyButtons(controllerMask, (int)mask, static c => c.Buttons);

    public static bool GetDown(HeadsetButton mask, HeadsetController controllerMask = HeadsetController.Active) =>
        AnyButtons(controllerMask, (int)mask, static c => c.Buttons & ~c.PreviousButtons);

    public static bool GetUp(HeadsetButton mask, HeadsetController controllerMask = HeadsetController.Active) =>
        AnyButtons(controllerMask, (int)mask, static c => ~c.Buttons & c.PreviousButtons);

    public static bool Get(HeadsetTouch mask, HeadsetController controllerMask = HeadsetController.Active) =>
        AnyButtons(controllerMask, (int)mask, static c => c.Touches);

    public static bool GetDown(HeadsetTouch mask, HeadsetController controllerMask = HeadsetController.Active) =>
        AnyButtons(controllerMask, (int)mask, static c => c.Touches & ~c.PreviousTouches);

    public static bool GetUp(HeadsetTouch mask, HeadsetController controllerMask = HeadsetController.Active) =>
        AnyButtons(controllerMask, (int)mask, static c => ~c.Touches & c.PreviousTouches);

    /// <summary>The first non-zero value among the axes of the mask on the controllers of the mask; zero when none.</summary>
    public static Vector2 Get(HeadsetAxis2D mask, HeadsetController controllerMask = HeadsetController.Active)
    {
        foreach (ControllerInputState controller in controllers)
        {
            if (!Matches(controllerMask, controller.Kind)) continue;
            foreach (HeadsetAxis2D axis in AxisOrder)
            {
                if (((int)mask & (int)axis) == 0) continue;
                Vector2 value = controller.GetAxis(axis);
                if (value != Vector2.Zero) return value;
            }
        }
        return Vector2.Zero;
    }

    // ----- the device feed -----

    /// <summary>Starts a frame: what was held becomes the previous state and nothing is held until set again.</summary>
    public static void BeginFrame()
    {
        foreach (ControllerInputState controller in controllers) controller.BeginFrame();
    }

    public static void SetActiveController(HeadsetController controller) => ActiveController = controller;

    /// <summary>Adds held buttons of one controller in this frame.</summary>
    public static void SetButtons(HeadsetController controller, HeadsetButton held)
    {
        if (Find(controller) is { } state) state.Buttons |= (int)held;
    }

    public static void SetTouches(HeadsetController controller, HeadsetTouch touched)
    {
        if (Find(controller) is { } state) state.Touches |= (int)touched;
    }

    public static void SetAxis(HeadsetController controller, HeadsetAxis2D axis, Vector2 value)
    {
        if (Find(controller) is { } state && float.IsFinite(value.X) && float.IsFinite(value.Y)) state.SetAxis(axis, value);
    }

    /// <summary>Nothing held, nothing pressed, no active controller (tests, engine reset).</summary>
    public static void Reset()
    {
        foreach (ControllerInputState controller in controllers) controller.Clear();
        ActiveController = HeadsetController.None;
    }

    private static ControllerInputState? Find(HeadsetController kind)
    {
        foreach (ControllerInputState controller in controllers)
        {
            if (controller.Kind == kind) return controller;
        }
        return null;
    }

    private static bool Matches(HeadsetController controllerMask, HeadsetController kind) =>
        ((int)controllerMask & (int)kind) != 0 ||
        ((controllerMask & HeadsetController.Active) != 0 && kind == ActiveController);

    private static bool AnyButtons(HeadsetController controllerMask, int mask, Func<ControllerInputState, int> bits)
    {
        foreach (ControllerInputState controller in controllers)
        {
            if (Matches(controllerMask, controller.Kind) && (bits(controller) & mask) != 0) return true;
        }
        return false;
    }
}
