/*
 * Asks the passed queries about two mouse buttons and seven keys and turns each match into a click
 * state carrying the given virtual state. GetState runs the AddMouse and AddKey helpers in a fixed
 * order, and both append to one shared list.
 */
namespace Ostrel.UI.Components;

/// <summary>
/// Keyboard and mouse read directly. Kept switched off: on the desktop these devices reach the app through the
/// headset stand-in, so enabling this provider as well would deliver every press twice.
/// </summary>
public class EditorInputProvider : ClickInputProviderBase
{
    /// <summary>
    /// Reused by every GetState call, so a returned list holds good only until the next call clears
    /// it.
    /// </summary>
    private readonly List<IClickState> states = new();

    public override ControllerType SourceController => ControllerType.KEYBOARD_AND_MOUSE;

    public override bool IsEnabled => false;

    public override List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
        ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state)
    {
        // Without this clear, presses of earlier polls would be reported again. Two devices can
        // add the same button: left mouse and Space together give two SELECT entries, the mouse
        // one first. A poll without matches returns null, not an empty list.
        states.Clear();
        AddMouse(mouseInputFunc, MouseClickState.MouseButtons.Left, VirtualButtons.SELECT, state);
        AddKey(keyInputFunc, KeyCode.Space, VirtualButtons.SELECT, state);
        AddMouse(mouseInputFunc, MouseClickState.MouseButtons.Right, VirtualButtons.BACK, state);
        AddKey(keyInputFunc, KeyCode.Escape, VirtualButtons.BACK, state);
        AddKey(keyInputFunc, KeyCode.Home, VirtualButtons.HOME, state);
        AddKey(keyInputFunc, KeyCode.UpArrow, VirtualButtons.UP, state);
        AddKey(keyInputFunc, KeyCode.DownArrow, VirtualButtons.DOWN, state);
        AddKey(keyInputFunc, KeyCode.LeftArrow, VirtualButtons.LEFT, state);
        AddKey(keyInputFunc, KeyCode.RightArrow, VirtualButtons.RIGHT, state);
        return states.Count > 0 ? states : null;
    }

    private void AddMouse(MouseInputFunc query, MouseClickState.MouseButtons mouseButton, VirtualButtons button, VirtualStates state)
    {
        if (query(mouseButton))
        {
            states.Add(new MouseClickState(state, button, mouseButton, true));
        }
    }

    private void AddKey(KeyInputFunc query, KeyCode key, VirtualButtons button, VirtualStates state)
    {
        if (query(key))
        {
            states.Add(new KeyboardClickState(state, button, key, true));
        }
    }
}
