/*
 * Numbers the virtual buttons; IsAnyClick maps value n to bit n - 1, so renumbering breaks its
 * mask.
 */
namespace Ostrel.UI.Components;

public enum VirtualButtons
{
    NONE = 0,
    SELECT = 1,
    BACK = 2,
    HOME = 3,
    ALT_1 = 4,
    ALT_2 = 5,
    UP = 6,
    DOWN = 7,
    LEFT = 8,
    RIGHT = 9,
}
