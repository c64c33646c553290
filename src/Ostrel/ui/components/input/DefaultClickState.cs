/*
 * Holds one button reading as plain settable values, and is the base of the keyboard and mouse
 * states. ToString prints the runtime type's name, so a KeyboardClickState shows as itself.
 */
namespace Ostrel.UI.Components;

public class DefaultClickState : IClickState
{
    public DefaultClickState()
    {
    }

    public DefaultClickState(VirtualStates state, VirtualButtons button, bool isActive, bool isLongPress)
    {
        State = state;
        Button = button;
        IsActive = isActive;
        IsLongPress = isLongPress;
    }

    public VirtualStates State { get; set; }
    public VirtualButtons Button { get; set; }
    public bool IsActive { get; set; }
    public bool IsLongPress { get; set; }

    public override string ToString() => $"{GetType().Name}({State}, {Button}, active={IsActive}, long={IsLongPress})";
}
