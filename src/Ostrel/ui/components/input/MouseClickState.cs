/*
 * Records the mouse button behind a virtual button.
 */
namespace Ostrel.UI.Components;

public class MouseClickState : DefaultClickState
{
    public enum MouseButtons
    {
        None = -1,
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>
    /// Sets None explicitly because the enum's zero value is Left: without this line an empty state
    /// would read as a left click.
    /// </summary>
    public MouseClickState()
    {
        MouseKeycode = MouseButtons.None;
    }

    public MouseClickState(VirtualStates state, VirtualButtons button, MouseButtons keyCode, bool isActive)
        : base(state, button, isActive, false)
    {
        MouseKeycode = keyCode;
    }

    public MouseButtons MouseKeycode { get; set; }

    public int MouseKeyValue => (int)MouseKeycode;

    /// <summary>The engine's number of the mouse button.</summary>
    public int MouseEngineCode => (int)MouseKeycode;
}
