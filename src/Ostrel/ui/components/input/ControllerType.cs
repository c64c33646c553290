namespace Ostrel.UI.Components;

/// <summary>The kind of device that produced an input event; one bit per kind.</summary>
[Flags]
public enum ControllerType
{
    NONE = 0,
    GAZE = 2,
    KEYBOARD_AND_MOUSE = 4,
    SHELL_VR_HMD = 8,
    GAMEPAD = 16,
    SHELL_VR_CONTROLLER = 32,
    DAYDREAM_CONTROLLER = 64,
    TOUCH_CONTROLLER = 128,
}
