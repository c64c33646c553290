namespace Ostrel.Platform.Headset;

/// <summary>How the desktop plays the headset: a tracked remote on the mouse, the headset itself, or a gamepad.</summary>
public enum DesktopHeadsetMode
{
    Remote = 0,
    Headset = 1,
    Gamepad = 2,
}
