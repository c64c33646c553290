/*
 * Records the key behind a virtual button, so a listener can tell Escape from a right click though
 * both report BACK. The full constructor sets IsLongPress to false.
 */
namespace Ostrel.UI.Components;

public class KeyboardClickState : DefaultClickState
{
    public KeyboardClickState()
    {
    }

    public KeyboardClickState(VirtualStates state, VirtualButtons button, KeyCode keyCode, bool isActive)
        : base(state, button, isActive, false)
    {
        KeyboardKeycode = keyCode;
    }

    public KeyCode KeyboardKeycode { get; set; }

    /// <summary>The key's symbolic name, for example "Space".</summary>
    public char[] KeyboardKey => KeyboardKeycode.ToString().ToCharArray();
}
