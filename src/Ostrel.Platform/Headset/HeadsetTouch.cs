namespace Ostrel.Platform.Headset;

/// <summary>Capacitive touches of the headset's controllers, one bit each.</summary>
[Flags]
public enum HeadsetTouch
{
    None = 0,
    One = 1,
    Two = 2,
    Three = 4,
    Four = 8,
    PrimaryTouchpad = 1024,
    SecondaryTouchpad = 2048,
    PrimaryThumbRest = 4096,
    PrimaryIndexTrigger = 8192,
    PrimaryThumbstick = 32768,
    SecondaryThumbRest = 1048576,
    SecondaryIndexTrigger = 2097152,
    SecondaryThumbstick = 8388608,
    Any = -1,
}
