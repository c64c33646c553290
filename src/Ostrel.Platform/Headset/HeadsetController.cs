namespace Ostrel.Platform.Headset;

/// <summary>Controllers the headset knows, one bit each; <see cref="Active"/> stands for whichever is active.</summary>
[Flags]
public enum HeadsetController
{
    None = 0,
    LTouch = 1,
    RTouch = 2,
    Touch = 3,
    Remote = 4,
    Gamepad = 16,
    LTrackedRemote = 0x1000000,
    RTrackedRemote = 0x2000000,
    Touchpad = 0x8000000,
    Active = unchecked((int)0x80000000),
    All = -1,
}
