namespace Ostrel.Engine;

/// <summary>
/// The devices as read at the start of this frame (<see cref="Current"/>) and of the frame before (<see cref="Previous"/>).
/// <see cref="Update"/> runs once per frame, first among the engine's early frame hooks. Main thread only.
/// </summary>
public static class Devices
{
    private static DeviceSnapshot current = new();
    private static DeviceSnapshot previous = new();

    /// <summary>Where input comes from; none means no device is connected (every snapshot is empty).</summary>
    public static IDeviceSource? Source { get; set; }

    public static DeviceSnapshot Current => current;

    public static DeviceSnapshot Previous => previous;

    /// <summary>Asks the window to hide the cursor and keep it inside (mouse-look); the desktop backend honours it each frame.</summary>
    public static bool CursorCaptured { get; set; }

    /// <summary>Reads the source into <see cref="Current"/> after keeping the last snapshot as <see cref="Previous"/>.</summary>
    public static void Update()
    {
        (previous, current) = (current, previous);
        if (Source is null)
        {
            current.Clear();
        }
        else
        {
            current.ClearFrameValues();
            Source.Read(current);
        }
    }

    public static bool KeyPressed(Key key) => current.IsKeyDown(key) && !previous.IsKeyDown(key);

    public static bool KeyReleased(Key key) => !current.IsKeyDown(key) && previous.IsKeyDown(key);

    public static bool MouseButtonPressed(MouseButton button) =>
        current.IsMouseButtonDown(button) && !previous.IsMouseButtonDown(button);

    public static bool MouseButtonReleased(MouseButton button) =>
        !current.IsMouseButtonDown(button) && previous.IsMouseButtonDown(button);

    public static bool GamepadButtonPressed(int pad, GamepadButton button) =>
        current.Gamepad(pad).IsButtonDown(button) && !previous.Gamepad(pad).IsButtonDown(button);

    public static bool GamepadButtonReleased(int pad, GamepadButton button) =>
        !current.Gamepad(pad).IsButtonDown(button) && previous.Gamepad(pad).IsButtonDown(button);

    /// <summary>Forgets the source and both snapshots (tests, engine reset).</summary>
    public static void Reset()
    {
        Source = null;
        CursorCaptured = false;
        current.Clear();
        previous.Clear();
    }
}
