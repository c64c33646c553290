/*
 * Translates the keyboard provider's key codes with Map, then asks the engine's devices whether
 * the key is held, was pressed or was released. A code without a mapping becomes Key.None, for
 * which the guard answers false without asking the engine.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>The engine's keyboard queries by the keyboard provider's key codes.</summary>
internal static class EditorKeys
{
    public static bool IsHeld(KeyCode key) => Map(key) is var k && k != Key.None && Devices.Current.IsKeyDown(k);

    public static bool IsPressed(KeyCode key) => Map(key) is var k && k != Key.None && Devices.KeyPressed(k);

    public static bool IsReleased(KeyCode key) => Map(key) is var k && k != Key.None && Devices.KeyReleased(k);

    public static Key Map(KeyCode key) => key switch
    {
        KeyCode.Escape => Key.Escape,
        KeyCode.Space => Key.Space,
        KeyCode.UpArrow => Key.Up,
        KeyCode.DownArrow => Key.Down,
        KeyCode.RightArrow => Key.Right,
        KeyCode.LeftArrow => Key.Left,
        KeyCode.Home => Key.Home,
        _ => Key.None,
    };
}
