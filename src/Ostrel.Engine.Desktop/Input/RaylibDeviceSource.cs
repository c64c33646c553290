/*
 * Copies raylib's current input state into a DeviceSnapshot. Read first brings the cursor mode up
 * to date, then fills in keys, mouse, window size and focus, typed characters and gamepads. Which
 * keys and gamepad buttons are read is decided by the tables in RaylibKeyMap. Reading typed
 * characters empties raylib's queue, so a second Read in the same frame would find none.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// Reads keyboard, mouse and gamepads from the window once per frame. A key or button pressed and released between
/// two frames still shows as down for one frame, so no tap is lost. Also applies <see cref="Devices.CursorCaptured"/>.
/// </summary>
public sealed class RaylibDeviceSource : IDeviceSource
{
    /// <summary>
    /// The mode last passed to raylib. It starts false, matching a window whose cursor is free.
    /// </summary>
    private bool cursorCaptured;

    public void Read(DeviceSnapshot target)
    {
        ApplyCursorCapture();

        foreach ((Key key, KeyboardKey raylibKey) in RaylibKeyMap.Keys)
        {
            target.SetKey(key, Raylib.IsKeyDown(raylibKey) || Raylib.IsKeyPressed(raylibKey));
        }

        target.MousePosition = Raylib.GetMousePosition();
        target.MouseDelta = Raylib.GetMouseDelta();
        target.MouseWheel = Raylib.GetMouseWheelMoveV();
        target.MouseInWindow = Raylib.IsCursorOnScreen();
        ReadMouseButton(target, Ostrel.Engine.MouseButton.Left, Raylib_cs.MouseButton.Left);
        ReadMouseButton(target, Ostrel.Engine.MouseButton.Right, Raylib_cs.MouseButton.Right);
        ReadMouseButton(target, Ostrel.Engine.MouseButton.Middle, Raylib_cs.MouseButton.Middle);

        target.ScreenWidth = Raylib.GetScreenWidth();
        target.ScreenHeight = Raylib.GetScreenHeight();
        target.HasFocus = Raylib.IsWindowFocused();

        // Two chars hold any code point in UTF-16: U+0041 takes one, U+1F600 takes the pair D83D
        // DE00.
        Span<char> chars = stackalloc char[2];
        // raylib returns 0 once its queue is empty. Looping until then keeps several characters
        // typed within one frame, in order.
        for (int codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            // The Rune constructor throws on surrogates and on values above 10FFFF, so those are
            // skipped.
            if (!Rune.IsValid(codepoint)) continue;
            var rune = new Rune(codepoint);
            int count = rune.EncodeToUtf16(chars);
            for (int i = 0; i < count; i++) target.AddTypedCharacter(chars[i]);
        }

        // Every slot is visited, connected or not, so that an unplugged pad gets cleared.
        for (int pad = 0; pad < DeviceSnapshot.MaxGamepads; pad++) ReadGamepad(pad, target.Gamepad(pad));
    }

    private static void ReadMouseButton(DeviceSnapshot target, Ostrel.Engine.MouseButton button, Raylib_cs.MouseButton raylibButton)
    {
        target.SetMouseButton(button, Raylib.IsMouseButtonDown(raylibButton) || Raylib.IsMouseButtonPressed(raylibButton));
    }

    private static void ReadGamepad(int pad, GamepadState state)
    {
        if (!Raylib.IsGamepadAvailable(pad))
        {
            // Without this, buttons held at the moment of unplugging would stay down in the
            // snapshot.
            state.Clear();
            return;
        }
        state.Connected = true;
        foreach ((GamepadButton button, Raylib_cs.GamepadButton raylibButton) in RaylibKeyMap.GamepadButtons)
        {
            state.SetButton(button, Raylib.IsGamepadButtonDown(pad, raylibButton) || Raylib.IsGamepadButtonPressed(pad, raylibButton));
        }
        // raylib's sticks point y down and its triggers rest at -1.
        state.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        state.SetAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        state.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        state.SetAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        state.SetAxis(GamepadAxis.LeftTrigger, TriggerValue(pad, Raylib_cs.GamepadAxis.LeftTrigger));
        state.SetAxis(GamepadAxis.RightTrigger, TriggerValue(pad, Raylib_cs.GamepadAxis.RightTrigger));
    }

    /// <summary>
    /// Maps the range -1 to 1 onto 0 to 1: at rest -1 gives 0, halfway 0 gives 0.5 and fully
    /// pressed 1 gives 1. The clamp catches readings slightly outside that range.
    /// </summary>
    private static float TriggerValue(int pad, Raylib_cs.GamepadAxis axis) =>
        Math.Clamp((Raylib.GetGamepadAxisMovement(pad, axis) + 1f) * 0.5f, 0f, 1f);

    private void ApplyCursorCapture()
    {
        bool wanted = Devices.CursorCaptured;
        // Only a change reaches raylib, so the cursor calls are not repeated on every frame.
        if (wanted == cursorCaptured) return;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        cursorCaptured = wanted;
    }
}
