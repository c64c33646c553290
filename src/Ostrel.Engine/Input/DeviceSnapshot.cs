using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Keyboard, mouse and gamepads as read once in one frame. Mouse positions are window pixels, x right, y down.
/// Snapshots are reused from frame to frame, so none is allocated while running.
/// </summary>
public sealed class DeviceSnapshot
{
    public const int MaxGamepads = 4;
    public const int MaxTypedCharacters = 32;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] mouseButtons = new bool[3];
    private readonly GamepadState[] gamepads = [new(), new(), new(), new()];
    private readonly char[] typed = new char[MaxTypedCharacters];

    /// <summary>Frame count of the engine when the snapshot was read.</summary>
    public int Frame { get; set; }

    public Vector2 MousePosition { get; set; }

    /// <summary>Movement of the mouse since the previous snapshot, in window pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement in this frame: y is the ordinary wheel (positive away from the user), x tilts.</summary>
    public Vector2 MouseWheel { get; set; }

    public bool MouseInWindow { get; set; }

    /// <summary>Size of the window's drawing area in pixels; zero when no window is shown.</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool HasFocus { get; set; } = true;

    public int TypedCount { get; private set; }

    /// <summary>Characters typed in this frame, in order.</summary>
    public ReadOnlySpan<char> TypedCharacters => typed.AsSpan(0, TypedCount);

    public bool IsKeyDown(Key key) => key != Key.None && (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetKey(Key key, bool down)
    {
        if (key == Key.None || (uint)key >= (uint)keys.Length) return;
        keys[(int)key] = down;
    }

    public bool AnyKeyDown()
    {
        foreach (bool down in keys)
        {
            if (down) return true;
        }
        return false;
    }

    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)mouseButtons.Length && mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button < (uint)mouseButtons.Length) mouseButtons[(int)button] = down;
    }

    /// <summary>The gamepad in slot <paramref name="index"/> (0..3); an unplugged slot answers Connected = false.</summary>
    public GamepadState Gamepad(int index) => gamepads[Math.Clamp(index, 0, MaxGamepads - 1)];

    /// <summary>Index of the first connected gamepad, or -1.</summary>
    public int FirstConnectedGamepad()
    {
        for (int i = 0; i < MaxGamepads; i++)
        {
            if (gamepads[i].Connected) return i;
        }
        return -1;
    }

    /// <summary>Adds a typed character; characters past <see cref="MaxTypedCharacters"/> in one frame are dropped.</summary>
    public void AddTypedCharacter(char c)
    {
        if (TypedCount < typed.Length) typed[TypedCount++] = c;
    }

    /// <summary>Forgets what lasts one frame only: mouse delta, wheel and typed characters.</summary>
    public void ClearFrameValues()
    {
        MouseDelta = Vector2.Zero;
        MouseWheel = Vector2.Zero;
        TypedCount = 0;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        foreach (GamepadState pad in gamepads) pad.Clear();
        ClearFrameValues();
        Frame = 0;
        MousePosition = Vector2.Zero;
        MouseInWindow = false;
        ScreenWidth = 0;
        ScreenHeight = 0;
        HasFocus = true;
    }

    public void CopyFrom(DeviceSnapshot other)
    {
        if (ReferenceEquals(this, other)) return;
        other.keys.CopyTo(keys, 0);
        other.mouseButtons.CopyTo(mouseButtons, 0);
        for (int i = 0; i < MaxGamepads; i++) gamepads[i].CopyFrom(other.gamepads[i]);
        other.typed.AsSpan(0, other.TypedCount).CopyTo(typed);
        TypedCount = other.TypedCount;
        Frame = other.Frame;
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        MouseInWindow = other.MouseInWindow;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        HasFocus = other.HasFocus;
    }
}
