/*
 * Names the states of a virtual button; INACTIVE is the default value, zero.
 */
namespace Ostrel.UI.Components;

public enum VirtualStates
{
    INACTIVE = 0,
    CLICK = 1,
    CLICK_DOWN = 2,
    CLICK_UP = 3,
    HOLD_REPEAT = 4,
}
