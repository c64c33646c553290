namespace Ostrel.Engine;

/// <summary>Gamepad axes: sticks in [-1, 1] with +x right and +y up; triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
