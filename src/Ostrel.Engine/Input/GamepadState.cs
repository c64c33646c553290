/*
 * Holds one pad's connected flag, its buttons packed into a bit mask and its axis values in an
 * array that is reused, so clearing or copying a state allocates nothing.
 */
namespace Ostrel.Engine;

/// <summary>One gamepad as read in one frame.</summary>
public sealed class GamepadState
{
    public const int AxisCount = 6;

    private readonly float[] axes = new float[AxisCount];
    /// <summary>
    /// One bit per GamepadButton value: Start is 9, so its bit is 1 &lt;&lt; 9 = 512. Values must
    /// stay below 32, where a uint shift wraps round.
    /// </summary>
    private uint buttons;

    public bool Connected { get; set; }

    public bool IsButtonDown(GamepadButton button) => (buttons & Bit(button)) != 0;

    public void SetButton(GamepadButton button, bool down)
    {
        if (down) buttons |= Bit(button);
        else buttons &= ~Bit(button);
    }

    /// <summary>True when any button is down or any axis is away from rest.</summary>
    public bool HasInput(float axisDeadZone = 0.2f)
    {
        if (!Connected) return false;
        if (buttons != 0) return true;
        foreach (float value in axes)
        {
            if (MathF.Abs(value) > axisDeadZone) return true;
        }
        return false;
    }

    public float GetAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>
    /// NaN and infinity are stored as 0, so GetAxis only returns finite values; finite ones are not
    /// clamped to the axis range.
    /// </summary>
    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = float.IsFinite(value) ? value : 0f;

    public void Clear()
    {
        Connected = false;
        buttons = 0;
        Array.Clear(axes);
    }

    public void CopyFrom(GamepadState other)
    {
        Connected = other.Connected;
        buttons = other.buttons;
        other.axes.CopyTo(axes, 0);
    }

    private static uint Bit(GamepadButton button) => 1u << (int)button;
}
