using System.Numerics;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A thin facade over the headset SDK's input queries; the masks carry the SDK's bit values unchanged.</summary>
public static class InputWrapper
{
    [Flags]
    public enum Button
    {
        None = 0,
        One = 1,
        Two = 2,
        Three = 4,
        Four = 8,
        DpadUp = 16,
        DpadDown = 32,
        DpadLeft = 64,
        DpadRight = 128,
        Start = 256,
        Back = 512,
        PrimaryTouchpad = 1024,
        SecondaryTouchpad = 2048,
        PrimaryShoulder = 4096,
        PrimaryIndexTrigger = 8192,
        PrimaryHandTrigger = 16384,
        PrimaryThumbstick = 32768,
        PrimaryThumbstickUp = 65536,
        PrimaryThumbstickDown = 131072,
        PrimaryThumbstickLeft = 262144,
        PrimaryThumbstickRight = 524288,
        SecondaryShoulder = 1048576,
        SecondaryIndexTrigger = 2097152,
        SecondaryHandTrigger = 4194304,
        SecondaryThumbstick = 8388608,
        SecondaryThumbstickUp = 16777216,
        SecondaryThumbstickDown = 33554432,
        SecondaryThumbstickLeft = 67108864,
        SecondaryThumbstickRight = 134217728,
        Up = 0x10000000,
        Down = 0x20000000,
        Left = 0x40000000,
        Right = unchecked((int)0x80000000),
        Any = -1,
    }

    [Flags]
    public enum Touch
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

    [Flags]
    public enum Controller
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

    [Flags]
    public enum Axis2D
    {
        None = 0,
        PrimaryThumbstick = 1,
        SecondaryThumbstick = 2,
        PrimaryTouchpad = 4,
        SecondaryTouchpad = 8,
        Any = -1,
    }

    public static bool Get(Button button, Controller controller = Controller.Active) =>
        HeadsetInput.Get((HeadsetButton)button, (HeadsetController)controller);

    public static bool GetDown(Button button, Controller controller = Controller.Active) =>
        HeadsetInput.GetDown((HeadsetButton)button, (HeadsetController)controller);

    public static bool GetUp(Button button, Controller controller = Controller.Active) =>
        HeadsetInput.GetUp((HeadsetButton)button, (HeadsetController)controller);

    public static bool Get(Touch touch, Controller controller = Controller.Active) =>
        HeadsetInput.Get((HeadsetTouch)touch, (HeadsetController)controller);

    public static bool GetDown(Touch touch, Controller controller = Controller.Active) =>
        HeadsetInput.GetDown((HeadsetTouch)touch, (HeadsetController)controller);

    public static bool GetUp(Touch touch, Controller controller = Controller.Active) =>
        HeadsetInput.GetUp((HeadsetTouch)touch, (HeadsetController)controller);

    public static Vector2 Get(Axis2D axis, Controller controller = Controller.Active) =>
        HeadsetInput.Get((HeadsetAxis2D)axis, (HeadsetController)controller);

    public static Controller GetActiveController() => (Controller)HeadsetInput.GetActiveController();
}
