namespace Ostrel.Platform.Headset;

/// <summary>Two-axis inputs: thumbsticks and touch pads.</summary>
[Flags]
public enum HeadsetAxis2D
{
    None = 0,
    PrimaryThumbstick = 1,
    SecondaryThumbstick = 2,
    PrimaryTouchpad = 4,
    SecondaryTouchpad = 8,
    Any = -1,
}
